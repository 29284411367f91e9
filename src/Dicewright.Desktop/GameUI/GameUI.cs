using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The screen layer of a running match: the bars, the die's place and the arrow that points at it
/// on the player's roll, the power-up bar of Magnate matches with its pawn picking, the keys, the
/// bookkeeping at the end of a match and the ways out of it (confirm, save, quit).
/// </summary>
internal sealed partial class GameUI : Component, IBackHandler
{
    public BoardLogic? logic;
    public BoardUI board = null!;
    public readonly TeamUI[] playerUIs = new TeamUI[4];
    public bool surroundMode;
    public bool selectingPawn;
    public int powerupBeingSelected;

    public RectTransform arrow = null!;
    public float minArrowY;
    public float arrowYDelta = 10f;
    public float arrowSpeed = 5f;
    public RectTransform diePositionBottom = null!;
    public RectTransform diePositionUp = null!;
    public Node leaveButton = null!;
    public Node boardNode = null!;
    public Node powerupsPanel = null!;
    public readonly Button[] powerupButtons = new Button[3];
    public readonly Text[] powerupCounts = new Text[3];
    public readonly Text[] powerupCosts = new Text[3];
    public TutorialPanel powerupsTutorialPanel = null!;
    public readonly Text[] powerupsTutorialCosts = new Text[3];
    public Node pawnSelectionPanel = null!;
    public Text pawnSelectionText = null!;
    public Node leaveConfirm = null!;
    public Text leaveTitle = null!;
    public Text leaveHint = null!;
    public GameOverUI gameOverPanel = null!;
    public Text gameInfoText = null!;
    public HintUI? hint;

    /// <summary>Back to the start screen or main menu.</summary>
    public Action openMenu = () => { };

    /// <summary>Reads the surround option of the settings for local matches.</summary>
    public Func<bool> surroundSetting = () => Menus.SettingsPanel.surroundMode;

    private float arrowClock;

    /// <summary>Store key of the power-up tutorial; 1 once it was closed.</summary>
    public const string powerupsTutorialKey = "powerups_tutorial";

    public IPrefs prefs => logic?.context.prefs ?? ClientPlatform.prefs;

    protected override void onDestroy()
    {
        if (logic?.gameType == GameType.Singleplayer)
            UIKit.UIKitHost.current.hideBanner();
    }

    public void gameIntitailized(BoardLogic l)
    {
        logic = l;
        board.die.hideBoost();
        if (l.gameType == GameType.Online)
            l.context.services.LogEvent(l.gameCategoryName(), "opened_matchmaking", null);
        else if (l.gameType == GameType.Singleplayer)
            UIKit.UIKitHost.current.showBanner(() => !isDestroyed && node.activeInHierarchy);
        else
            UIKit.UIKitHost.current.hideBanner();
        board.playSfx("GameplayStart");
        placeUI(l.gameType);
        showChat(l.gameType == GameType.Online);
    }

    public void placeUI(GameType type)
    {
        boardNode.localPosition = type switch
        {
            GameType.Online => new Vector3(0, 1, 0),
            GameType.Singleplayer => new Vector3(0, -1, 0),
            _ => Vector3.Zero,
        };
        powerupsPanel.setActive(logic?.gameMode == GameMode.Magnate);
        board.die.setPosition(worldOf(diePositionBottom));
    }

    public void startedGame()
    {
        var l = logic!;
        surroundMode = l.gameType == GameType.Local && surroundSetting();
        l.context.log.Log("surround mode: " + surroundMode);
        foreach (var panel in playerUIs)
        {
            panel.node.setActive(panel.logic is not null);
            if (panel.logic is not null)
                panel.setSurroundMode(surroundMode);
        }
        powerupsPanel.setActive(l.gameMode == GameMode.Magnate);
        refreshPowerups();
        refreshGameInfoText();
        refreshCustomChat();
    }

    /// <summary>The match line; online the prize of the next place to take, which changes as players finish.</summary>
    public void refreshGameInfoText()
    {
        var l = logic;
        if (l is null)
        {
            gameInfoText.setLocalizedText("");
            return;
        }
        if (l.gameType != GameType.Online)
        {
            GameTexts.showMatchLine(gameInfoText, l);
            return;
        }
        var n = l.teamList.Count;
        var f = l.teamList.Count(t => t.status == TeamStatus.Finished);
        var tier = BetTierData.dataFor(l.betTier);
        var p = (ulong)(tier?.coinsFor(n, f + 1) ?? 0) * (l.matchType == OnlineMatchType.Challenge ? 2UL : 1UL);
        var key = f switch
        {
            _ when f >= n - 1 || p == 0 => "",
            0 => "_winAndGet_",
            1 => "_come2ndAndGet_",
            2 => "_come3rdAndGet_",
            _ => "",
        };
        gameInfoText.setLocalizedText(key.Length == 0 ? "" : key + p.ToString(CultureInfo.InvariantCulture) + "^");
    }

    /// <summary>The world point under the centre of a screen rectangle.</summary>
    public Vector3 worldOf(RectTransform rect)
    {
        var canvas = rect.node.getComponentInParent<Canvas>();
        var cam = world.mainCamera;
        if (canvas is null || cam is null)
            return Vector3.Zero;
        // The canvas is sized to the screen by the layout pass; on a screen's first frame it has not run yet.
        world.layout.run();
        var r = rect.rect;
        var centre = rect.node.transformPoint(r.center);
        return cam.screenToWorld(canvas.canvasPointToScreen(centre));
    }

    public void positionDice(int currentIndex)
    {
        RectTransform target;
        float c;
        if (surroundMode && currentIndex is 1 or 2)
        {
            target = diePositionUp;
            leaveButton.setActive(false);
            arrow.node.localScale = new Vector3(1, -1, 1);
            c = -0.65f;
        }
        else
        {
            target = diePositionBottom;
            leaveButton.setActive(true);
            arrow.node.localScale = Vector3.One;
            // Our die is drawn larger than its place; the arrow keeps clear of it.
            c = 2.3f;
        }
        board.die.setPosition(worldOf(target));
        arrow.node.setParent(target.node.parent);
        arrow.anchorMin = target.anchorMin;
        arrow.anchorMax = target.anchorMax;
        minArrowY = target.anchoredPosition.Y + (c * arrow.size.Y);
        arrow.anchoredPosition = new Vector2(target.anchoredPosition.X, minArrowY);
    }

    protected override void update()
    {
        var l = logic;
        var showArrow = l is not null && l.isTiming() && !l.isWaitingForTeamForMove() && !board.die.animating
            && l.teamMap[l.current] is { teamType: TeamType.Human } && (l.current == BoardLogic.heroIndex || l.gameType == GameType.Local)
            && !gameOverPanel.isOpen;
        arrow.node.setActive(showArrow);
        if (showArrow)
        {
            arrowClock += clock.deltaTime;
            var t = arrowClock * arrowSpeed * arrowYDelta / arrowYDelta % 2;
            var tri = t <= 1 ? t : 2 - t;
            arrow.anchoredPosition = new Vector2(arrow.anchoredPosition.X, minArrowY + (tri * arrowYDelta));
        }
        slideChat();
        keys();
    }

    /// <summary>
    /// The back key when no layer in front took it: it closes the screen's own topmost layer (the
    /// leave question, the chat, the pawn picking), else asks whether to leave the match.
    /// </summary>
    public bool onBack()
    {
        if (leaveConfirm.activeSelf)
            closeLeaveConfirm();
        else if (isChatOpen)
            setMessageSection(-1);
        else if (selectingPawn)
            cancelPawnSelection();
        else if (!gameOverPanel.isOpen && logic is not null)
            leaveOnConfirm();
        return true;
    }

    private void keys()
    {
        var input = world.input;
        var l = logic;
        // Typing a message is not playing: keys go to the field.
        if (l is null || leaveConfirm.activeSelf || gameOverPanel.isOpen || customMessageField.isFocused)
            return;
        var team = l.teamMap[l.current];
        // Not in the waiting room: a roll sent before the start is refused by the server.
        var mine = l.gameState == GameState.Playing && team is { teamType: TeamType.Human, status: TeamStatus.Playing }
            && (l.current == BoardLogic.heroIndex || l.gameType == GameType.Local);
        for (var k = 0; k < 4; k++)
        {
            if (!input.keyPressed(Keys.D1 + k) && !input.keyPressed(Keys.NumPad1 + k))
                continue;
            if (selectingPawn)
            {
                var hero = l.teamMap[BoardLogic.heroIndex];
                if (hero is not null && !hero.pawns[k].isAtEnd() && hero.pawns[k].isMovementActive())
                    finishPawnSelection(k);
                else
                    cancelPawnSelection();
            }
            else if (mine && l.isTiming() && l.isWaitingForTeamForMove() && team!.pawns[k].canMove(team.currentNum))
            {
                team.pawns[k].move(team.currentNum);
            }
            return;
        }
        if (input.keyPressed(Keys.H))
        {
            hint?.request();
            return;
        }
        if (input.keyPressed(Keys.Space) && mine && !selectingPawn && l.isTiming() && !l.isWaitingForTeamForMove() && !board.die.animating)
            team!.roll();
    }

    public void refreshPowerups()
    {
        var l = logic;
        if (l is null || l.gameMode != GameMode.Magnate)
            return;
        var hero = l.teamMap[BoardLogic.heroIndex];
        if (hero is null)
            return;
        powerupButtons[0].interactable = !hero.boostActivated();
        powerupButtons[1].interactable = hero.canBeShielded();
        powerupButtons[2].interactable = hero.canZap();
        powerupCounts[0].text = hero.boostedRollsLeft > 0 ? hero.boostedRollsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        powerupCounts[0].node.parent!.setActive(hero.boostedRollsLeft > 0);
        // "*" is drawn as the gem.
        for (var i = 0; i < 3; i++)
            powerupCosts[i].setLocalizedText(l.context.powerupCosts[i] == 0 ? "_free" : "*" + l.context.powerupCosts[i].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// At a turn start of a Magnate match, until the player has closed it once: against the computer
    /// at any turn, online while another team plays (so it never hides the player's own roll).
    /// </summary>
    public void maybeShowPowerupsTutorial(int currentIndex)
    {
        var l = logic;
        if (l is null || l.gameMode != GameMode.Magnate || powerupsTutorialPanel.isShowing)
            return;
        if (prefs.get(powerupsTutorialKey, 0) != 0)
            return;
        var show = l.gameType == GameType.Singleplayer || (l.gameType == GameType.Online && currentIndex != BoardLogic.heroIndex);
        if (!show)
            return;
        for (var i = 0; i < 3; i++)
            powerupsTutorialCosts[i].setLocalizedText("_powerupCost_" + l.context.powerupCosts[i].ToString(CultureInfo.InvariantCulture));
        powerupsTutorialPanel.show();
    }

    public void refreshZapPowerup() => refreshPowerups();

    public void requestBoost()
    {
        board.playSfx("ButtonClick");
        var hero = logic?.teamMap[BoardLogic.heroIndex];
        if (hero is null || !hero.canPurchasePowerup(0))
            return;
        hero.purchasePowerup(PowerupKeys.boostPowerupsUsedKey, 0);
        logic!.context.services.LogEvent(logic.gameCategoryName(), "boost_used", null);
    }

    public void requestShield() => requestPick(1, "_selectPawn");

    public void requestZap() => requestPick(2, "_selectPawnZap");

    private void requestPick(int powerup, string key)
    {
        board.playSfx("ButtonClick");
        var hero = logic?.teamMap[BoardLogic.heroIndex];
        if (hero is null || !hero.canPurchasePowerup(powerup))
            return;
        if (powerup == 1 ? !hero.canBeShielded() : !hero.canZap())
            return;
        powerupBeingSelected = powerup;
        // Deferred, so the click that pressed the button is not taken as the pick.
        startRoutine(setSelectingPawnLater());
        pawnSelectionPanel.setActive(true);
        pawnSelectionText.setLocalizedText(key);
    }

    private IEnumerator setSelectingPawnLater()
    {
        yield return Wait.seconds(0.1f);
        setSelectingPawn();
    }

    public void setSelectingPawn() => selectingPawn = true;

    public void finishPawnSelection(int index)
    {
        selectingPawn = false;
        pawnSelectionPanel.setActive(false);
        var l = logic;
        var hero = l?.teamMap[BoardLogic.heroIndex];
        if (hero is null)
            return;
        var pawn = hero.pawns[index];
        if (powerupBeingSelected == 2 && pawn.canActivateZap())
        {
            hero.purchasePowerup(PowerupKeys.zapPowerupsUsedKey, index);
            l!.context.services.LogEvent(l.gameCategoryName(), "zap_used", null);
        }
        else if (powerupBeingSelected == 1 && pawn.canBeShielded())
        {
            hero.purchasePowerup(PowerupKeys.shieldPowerupsUsedKey, index);
            l!.context.services.LogEvent(l.gameCategoryName(), "immunity_used", null);
        }
    }

    public void cancelPawnSelection()
    {
        selectingPawn = false;
        pawnSelectionPanel.setActive(false);
    }

    /// <summary>Store key of the running win streak of a kind of match, by its prefix ("om_winstreak", "c_winstreak" …).</summary>
    public static string streakKeyFor(string prefix) => prefix + "_winstreak";

    /// <summary>The prefix of the counters and win streak of a kind of match.</summary>
    public static string prefixFor(BoardLogic l) => l.gameType switch
    {
        GameType.Singleplayer => "c",
        GameType.Local => "lm",
        _ => l.matchType switch
        {
            OnlineMatchType.Friends => "of",
            OnlineMatchType.Challenge => "ch",
            _ => "om",
        },
    };

    public void showGameEnded(int playerPosition, ulong coins)
    {
        var l = logic!;
        var prefix = prefixFor(l);
        AchievementsAndTasks.increment(prefix + "_plays");
        var streakKey = streakKeyFor(prefix);
        if (playerPosition == 1)
        {
            AchievementsAndTasks.increment(prefix + "_wins");
            var streak = prefs.get(streakKey, 0) + 1;
            prefs.set(streakKey, JsonValue.Create(streak));
            AchievementsAndTasks.incrementIfMore(streakKey, streak);
        }
        else
        {
            prefs.set(streakKey, null);
        }
        if (l.gameType == GameType.Singleplayer)
            prefs.set(BoardLogic.singleplayerGameKey, null);
        else if (l.gameType == GameType.Local)
            prefs.set(BoardLogic.localMultiplayerGameKey, null);
        prefs.flush();
        gameOverPanel.set(playerPosition, coins);
        arrow.node.setActive(false);
        l.context.services.LogEvent(l.gameCategoryName(), "game_finished",
            new Dictionary<string, string> { ["position"] = playerPosition.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Menus.MainUI.showAdOnMenu = true;
    }

    public void showGameEndedOnChancesEnd() => gameOverPanel.setChancesOver();

    public void spectate() => gameOverPanel.close();

    public void leaveOnConfirm()
    {
        board.playSfx("ButtonClick");
        var l = logic;
        var key = l is { gameType: GameType.Online, gameState: GameState.Playing } && l.teamMap[BoardLogic.heroIndex]?.status == TeamStatus.Playing
            ? "_leavingResultLoss"
            : "_leaveForSure";
        leaveTitle.setLocalizedText(key);
        leaveHint.setLocalizedText(l?.gameType == GameType.Online ? "_leaveOnlineHint" : "_leaveKeptHint");
        leaveConfirm.setActive(true);
        // Over the reconnecting panel too, which would otherwise hide it and take its taps.
        leaveConfirm.setAsLastSibling();
        UIKit.UIKitHost.current.showNativeAd(() => leaveConfirm is { isDestroyed: false, activeSelf: true });
    }

    /// <summary>Closes the leave question and the native advert in it.</summary>
    public void closeLeaveConfirm()
    {
        if (!leaveConfirm.activeSelf)
            return;
        leaveConfirm.setActive(false);
        UIKit.UIKitHost.current.hideNativeAd();
    }

    /// <summary>Leaves the match: an unfinished offline match is saved for continuing, a running one is quit.</summary>
    public void leave(bool loadMenu)
    {
        var l = logic;
        if (l is not null)
        {
            if (l.gameType != GameType.Online && !gameOverPanel.isOpen && l.isResumable())
                l.saveState();
            var hero = l.teamMap[BoardLogic.heroIndex];
            if (hero is { status: TeamStatus.Playing })
            {
                prefs.set(streakKeyFor(prefixFor(l)), null);
                prefs.flush();
            }
            if (l.activeTeams().Any())
                l.quit();
        }
        exitGame(loadMenu);
    }

    public void exitGame(bool loadMenu)
    {
        // The rules stop reaching the screen before the figures and panels are unbound.
        if (board.logic is not null)
            board.logic.ui = null;
        board.exitGame();
        foreach (var panel in playerUIs)
            panel.onExit();
        stopAllRoutines();
        gameOverPanel.close();
        pawnSelectionPanel.setActive(false);
        // Left open it stays unread: it shows again at the next match.
        powerupsTutorialPanel.tParent.setActive(false);
        closeLeaveConfirm();
        selectingPawn = false;
        gameInfoText.setLocalizedText("");
        customMessageField.text = "";
        showChat(false);
        logic?.roomClient?.mapResponseFor(Dicewright.Core.Net.Function.AllRoomFunctions, null);
        board.die.cancelRoll();
        board.die.hideBoost();
        if (board.logic is not null)
            board.logic.ui = null;
        board.logic = null;
        logic = null;
        BoardLogic.currentGame = null;
        if (loadMenu)
            openMenu();
    }
}
