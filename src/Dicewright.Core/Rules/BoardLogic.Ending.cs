namespace Dicewright.Core.Rules;

// Finishing places, the end of a match, and the rewards of a win against the computer.
public sealed partial class BoardLogic
{
    /// <summary>Ends the match when one team is still playing: it finishes last. Returns that team, or null.</summary>
    public TeamLogic? refresh()
    {
        TeamLogic? leftover = null;
        foreach (var team in teamList)
        {
            if (team.status != TeamStatus.Playing)
                continue;
            if (leftover is not null)
                return null;
            leftover = team;
        }
        if (leftover is null)
        {
            // Online the last opponent can leave before the server places this device's team;
            // with nobody left to play the match is over all the same.
            if (gameState == GameState.Playing && gameType == GameType.Online)
            {
                context.log.Log("game ended");
                gameState = GameState.Ended;
                observer?.matchEnded(this);
            }
            return null;
        }
        leftover.updateStatus(TeamStatus.Finished);
        context.log.Log("game ended");
        gameState = GameState.Ended;
        observer?.matchEnded(this);
        return leftover;
    }

    /// <summary>A team finished or quit: the computer-win reward, then the common end step.</summary>
    public void gameFinished(TeamLogic team)
    {
        if (gameType == GameType.Online)
            return;
        if (team.status == TeamStatus.Playing)
        {
            context.log.LogWarning("gameFinished() should not have been called");
            return;
        }
        isRepeatTurn = false;
        ulong reward = 0;
        if (team.index == heroIndex && gameType == GameType.Singleplayer && team.position == 1)
        {
            var me = context.localPlayer;
            reward = me.rank.coinsOnComputerWin;
            me.coins += reward;
            me.computerWins++;
            TeamLogic.incrementCounter(context.prefs, "cg_games_won");
            context.services.clearNeedsToUpdateUsage();
        }
        gameFinished(team, reward);
    }

    /// <summary>The common end step, also used by the online handler with the server's prize.</summary>
    public void gameFinished(TeamLogic team, ulong coinsRecieved)
    {
        var leftover = refresh();
        if (gameType == GameType.Local)
        {
            if (leftover is not null)
                ui?.showGameEnded(countTeams(TeamStatus.Finished), 0);
            return;
        }
        if (team.index == heroIndex)
        {
            if (team.position == 1)
                context.services.increaseWinCounter();
            ui?.showGameEnded(team.position, coinsRecieved);
            return;
        }
        if (leftover is null || leftover.index != heroIndex)
            return;
        if (gameType == GameType.Singleplayer)
        {
            // The end screen was shown by the leftover's own finish inside refresh().
            context.localPlayer.computerLosses++;
            TeamLogic.incrementCounter(context.prefs, "cg_games_lost");
            context.services.clearNeedsToUpdateUsage();
        }
        else if (gameType == GameType.Online)
        {
            ui?.showGameEnded(countTeams(TeamStatus.Finished), 0);
        }
    }
}
