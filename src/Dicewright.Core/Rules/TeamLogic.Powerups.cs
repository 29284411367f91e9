using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

// The three power-ups of Magnate matches: boost, shield and zap, paid in gems.
public sealed partial class TeamLogic
{
    /// <summary>Whether the record's gems pay power-up <paramref name="i"/> (0 boost, 1 shield, 2 zap).</summary>
    public bool canPurchasePowerup(int i) => info.gems >= context.powerupCosts[i];

    /// <summary>Buys a power-up; <paramref name="index"/> is the pawn for shield and zap, 0 for a boost.</summary>
    public void purchasePowerup(string key, int index)
    {
        if (this.index == BoardLogic.heroIndex)
        {
            switch (board.gameType)
            {
                case GameType.Singleplayer:
                    // Counted offline; reported to the server later as usage.
                    incrementCounter(context.prefs, key);
                    context.services.clearNeedsToUpdateUsage();
                    break;
                case GameType.Online:
                    // Applied when the server sends it back.
                    board.sendPowerupToRoom(key, index);
                    return;
                default:
                    return;
            }
        }
        activatePowerup(key, index);
        if (this.index == BoardLogic.heroIndex)
            board.autosave();
    }

    private void activatePowerup(string key, int index)
    {
        switch (key)
        {
            case PowerupKeys.boostPowerupsUsedKey:
                activateBoost();
                break;
            case PowerupKeys.shieldPowerupsUsedKey:
                activateShield(index);
                break;
            case PowerupKeys.zapPowerupsUsedKey:
                activateZap(index);
                break;
        }
    }

    /// <summary>Five rolls of 4 to 6.</summary>
    public void activateBoost()
    {
        Log("boost activated");
        boostedRollsLeft = boostChanceCount;
        usePowerup(context.powerupCosts[0]);
        var boardUI = board.ui;
        if (board.current == index)
            boardUI?.die?.showBoost();
        if (index == BoardLogic.heroIndex)
        {
            boardUI?.refreshPowerups();
            context.services.incrementAchievement("boost");
        }
        boardUI?.showHNActivated();
        board.observer?.powerupUsed(this, PowerupKeys.boostPowerupsUsedKey, 0, []);
    }

    /// <summary>One boosted roll used up.</summary>
    public void reduceBoost()
    {
        if (boostedRollsLeft <= 0)
            return;
        boostedRollsLeft--;
        var boardUI = board.ui;
        boardUI?.refreshPowerups();
        if (boostedRollsLeft == 0)
            boardUI?.die?.hideBoost();
    }

    public void activateShield(int pawnIndex)
    {
        usePowerup(context.powerupCosts[1]);
        pawns[pawnIndex].activateShield();
        if (index == BoardLogic.heroIndex)
        {
            board.ui?.refreshPowerups();
            context.services.incrementAchievement("shield");
        }
        board.observer?.powerupUsed(this, PowerupKeys.shieldPowerupsUsedKey, pawnIndex, []);
    }

    public void activateZap(int index)
    {
        usePowerup(context.powerupCosts[2]);
        pawns[index].activateZap();
        Log("zap activated");
        if (this.index == BoardLogic.heroIndex)
        {
            board.ui?.refreshPowerups();
            context.services.incrementAchievement("zap");
        }
        board.observer?.powerupUsed(this, PowerupKeys.zapPowerupsUsedKey, index, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(board.scratchKilled));
    }

    public bool boostActivated() => boostedRollsLeft > 0;

    public bool canBeShielded()
    {
        foreach (var pawn in pawns)
        {
            if (pawn.canBeShielded())
                return true;
        }
        return false;
    }

    public bool canZap()
    {
        foreach (var pawn in pawns)
        {
            if (pawn.canActivateZap())
                return true;
        }
        return false;
    }

    /// <summary>Pays gems; a balance that holds less stops at zero instead of wrapping.</summary>
    public void usePowerup(uint cost)
    {
        info.gems = info.gems >= cost ? info.gems - cost : 0;
        ui?.setInfo();
    }
}
