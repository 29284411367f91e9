using System.Collections;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The match driver of the game screen: it links itself to the current match as its presentation,
/// binds the team panels, steps the match every frame, animates the die and hands its number to the
/// rules, plays the celebration and the power-up effects, and saves an unfinished match on quitting.
/// </summary>
internal sealed class BoardUI : Component, IBoardUI, IDieDelegate
{
    public BoardLogic? logic;
    public GameUI gameUI = null!;
    public Die die = null!;
    public ParticleEmitter confetti = null!;
    public Node boardBG = null!;
    public Tweens tweens = null!;
    public GameEffects effects = null!;
    public ReconnectPanel reconnectingPanel = null!;

    /// <summary>Seconds between reconnect attempts while the connection cannot be made.</summary>
    public float reconnectRetrySeconds = 2f;

    /// <summary>
    /// Runs a reconnect attempt once a server can answer: the game starts its embedded server
    /// first when that is the configured one and it is gone. At once when null.
    /// </summary>
    public Action<Action>? whenServerCanAnswer;

    /// <summary>Sounds go through here, so the sound switch and the UI kit's player have one place to hook in.</summary>
    public Action<string> sfx = _ => { };

    private Routine? confettiRoutine;
    private Routine? retryRoutine;
    private bool connectPending;

    IDieUI? IBoardUI.die => die;

    protected override void start()
    {
        if (logic is null && BoardLogic.currentGame is not null)
            gotCurrentGame();
    }

    public void playSfx(string name) => sfx(name);

    /// <summary>Takes the current match and shows it; an offline match starts at once.</summary>
    public void gotCurrentGame()
    {
        var current = BoardLogic.currentGame;
        if (current is null)
            return;
        // A screen still showing another match lets go of it first.
        if (logic is not null && logic != current)
            gameUI.exitGame(false);
        logic = current;
        logic.ui = this;
        gameUI.gameIntitailized(logic);
        if (logic.gameType != GameType.Online)
        {
            logic.startGame();
            return;
        }
        // The room's messages come to this match, whoever listened before; it waits for the server to start it.
        logic.roomClient?.mapResponseFor(Dicewright.Core.Net.Function.AllRoomFunctions, logic.readData);
        logic.exitToMenu = () => gameUI.exitGame(true);
        // A match already started before the screen got it (the menu waited for its start) is shown at once.
        if (logic.gameState == GameState.Playing)
            startGame();
    }

    public void startGame()
    {
        var l = logic!;
        l.context.log.Log("starting game: type=" + l.gameType + "; players=" + l.teamList.Count + "; mode=" + l.gameMode);
        boardBG.localRotation = -angleOffset(l.selectedColorIndex);
        foreach (var team in l.teamList)
        {
            var panel = gameUI.playerUIs[panelFor(l, team)];
            panel.logic = team;
            panel.setup();
        }
        foreach (var team in l.teamList)
        {
            foreach (var pawn in team.pawns)
                (pawn.ui as PawnUI)?.setPosition();
        }
        gameUI.startedGame();
    }

    /// <summary>The corner of a team: its seat, except that a two-team match against others than people here shows the opponent at the bottom right.</summary>
    public static int panelFor(BoardLogic l, TeamLogic team)
        => l.teamList.Count == 2 && l.gameType != GameType.Local && team.index != BoardLogic.heroIndex ? 3 : team.index;

    /// <summary>Degrees the board turns so that colour <paramref name="index"/> sits at the bottom left.</summary>
    public static float angleOffset(int index) => (4 - index) * 0.25f * 360f;

    protected override void update() => logic?.tick();

    /// <summary>Rolls the die has shown since the screen opened; the stall watchdog counts on it.</summary>
    public long rollsShown { get; private set; }

    public void rollDie(int num)
    {
        rollsShown++;
        playSfx("DiceSound");
        if (logic is not null)
            logic.timeAtTimerStart = -1;
        die.roll(num);
    }

    public void didRoll(int num) => logic?.rolledDie(num);

    public void showGameEnded(int position, ulong coins)
    {
        var l = logic;
        if (l is null)
            return;
        var hero = l.teamMap[BoardLogic.heroIndex];
        if (l.gameType == GameType.Local || hero is null || hero.chances > 0)
            gameUI.showGameEnded(position, coins);
        else
            gameUI.showGameEndedOnChancesEnd();
    }

    public void runPawnReachedHomeAnimation()
    {
        stopRoutine(confettiRoutine);
        confettiRoutine = startRoutine(celebrate());
    }

    private IEnumerator celebrate()
    {
        confetti.node.setActive(true);
        confetti.play();
        yield return Wait.seconds(3f);
        confetti.stop();
        confetti.node.setActive(false);
    }

    public void showHNActivated() => effects.boostAt(die.node.position);

    public void refreshPowerups() => gameUI.refreshPowerups();

    public bool isFlipped()
    {
        var l = logic;
        return gameUI.surroundMode && l is not null && l.current is 1 or 2;
    }

    /// <summary>
    /// One reconnect attempt of an online match: the panel shows, the link is dropped and made
    /// again, and the room is asked for its state, whose answer closes the panel. A failed
    /// connection tries again after <see cref="reconnectRetrySeconds"/> for as long as the match is shown.
    /// </summary>
    public void attemptReconnect()
    {
        var l = logic;
        if (l is null || l.gameType != GameType.Online)
        {
            logic?.context.log.Log("reconnecting is for online matches");
            return;
        }
        // Over for this device (the server ended it): there is nothing to go back to.
        if (l.gameState != GameState.Playing)
            return;
        if (!reconnectingPanel.isShowing)
            reconnectingPanel.open();
        // One attempt at a time: a failure reported while one runs is already being handled.
        if (connectPending || retryRoutine is { isRunning: true })
            return;
        var client = l.roomClient;
        if (client is null)
            return;
        l.context.log.Log("reconnecting to the room");
        client.close();
        connectPending = true;
        void connect() => client.connectAsync(
            () =>
            {
                connectPending = false;
                if (logic == l)
                    l.requestRoomSync();
            },
            () =>
            {
                connectPending = false;
                if (logic == l)
                    retryRoutine = startRoutine(retryLater(l));
            });
        if (whenServerCanAnswer is { } ensure)
            ensure(() =>
            {
                if (logic == l && connectPending)
                    connect();
            });
        else
            connect();
    }

    private IEnumerator retryLater(BoardLogic l)
    {
        yield return Wait.seconds(reconnectRetrySeconds);
        retryRoutine = null;
        if (logic == l)
            attemptReconnect();
    }

    public bool isReconnecting() => reconnectingPanel.isShowing;

    public void reconnectSuccess()
    {
        stopRoutine(retryRoutine);
        retryRoutine = null;
        reconnectingPanel.close();
    }

    public void exitGame()
    {
        stopRoutine(confettiRoutine);
        stopRoutine(retryRoutine);
        retryRoutine = null;
        connectPending = false;
        if (reconnectingPanel.isShowing)
            reconnectingPanel.close();
    }

    public void spawnDot(Node parent, Vector3 local, Rgba color) => effects.dot(parent, local, color);

    public void spawnZap(Vector3 world) => effects.zapAt(world);

    /// <summary>The window closes: an offline match still being played is kept for continuing.</summary>
    public void appQuitting()
    {
        var l = logic;
        if (l is null)
            return;
        l.context.services.LogEvent(l.gameCategoryName(), "closed_app", null);
        if (l.gameType == GameType.Online)
        {
            l.quit();
            return;
        }
        if (!gameUI.gameOverPanel.isOpen && l.isResumable())
        {
            l.saveState();
            l.context.prefs.flush();
        }
    }
}
