using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The demo: every seat is a computer team; when a match ends the next one starts a few seconds
/// after the end screen, so the board keeps playing.
/// </summary>
internal sealed class DemoDirector : Component
{
    public int players = 4;
    public GameMode mode = GameMode.Classic;
    public int colour;
    public BoardUI board = null!;
    /// <summary>The demo's matches use their own store and record, so watching changes nothing of the player's.</summary>
    public Func<MatchContext> context;

    /// <summary>
    /// Show the power-up tutorial in Magnate demos. Off by default: nobody is there to tap it away,
    /// and it would cover the board for the whole run.
    /// </summary>
    public bool powerupsTutorial;

    public DemoDirector() => context = () => new MatchContext
    {
        // Seeded, so a demo run with fixed frame steps (screenshots, frame reports) plays the same match every time.
        random = new Random(7),
        clock = ClientPlatform.clock,
        prefs = demoPrefs(powerupsTutorial),
        localPlayerSource = static () => demoPlayer,
        powerupCosts = demoCosts,
    };

    private static MemoryPrefs demoPrefs(bool tutorial)
    {
        var prefs = new MemoryPrefs();
        if (!tutorial)
            prefs.set(GameUI.powerupsTutorialKey, System.Text.Json.Nodes.JsonValue.Create(1));
        return prefs;
    }

    // Prices come with the server's tables; the demo has its own so the power-ups are bought and shown.
    private static readonly uint[] demoCosts = [20, 30, 40];

    private static readonly Dicewright.Core.Data.PlayerInfo demoPlayer = new() { uuid = "DemoBot", profilePictureUrl = "ppIndex7", gems = 400 };
    private float endedFor;
    private float panelFor;

    /// <summary>A match of computer teams only.</summary>
    public static BoardLogic makeMatch(int players, GameMode mode, int colour, MatchContext context)
        => new(players, colour, mode, context, TeamType.CG);

    protected override void start() => begin();

    /// <summary>Start at the end game: three pawns of every team home, the last one close to it.</summary>
    public bool endGame;

    public void begin()
    {
        var match = makeMatch(players, mode, colour, context());
        if (endGame)
        {
            foreach (var team in match.teamList)
            {
                for (var i = 0; i < 3; i++)
                    team.pawns[i].setPosition(DirectionInstruction.maxSteps);
                team.pawns[3].setPosition(team.index == BoardLogic.heroIndex ? 55 : 50);
            }
        }
        BoardLogic.currentGame = match;
        board.gotCurrentGame();
    }

    protected override void update()
    {
        var l = board.logic;
        // The end screen of a seat that finished early is shown a moment, then the match is watched on.
        if (!endGame && l is { gameState: GameState.Playing } && board.gameUI.gameOverPanel.isOpen)
        {
            panelFor += clock.deltaTime;
            if (panelFor >= 2.5f)
            {
                panelFor = 0;
                board.gameUI.spectate();
            }
        }
        if (l is null || l.gameState != GameState.Ended)
        {
            endedFor = 0;
            return;
        }
        endedFor += clock.deltaTime;
        if (endedFor < 4f || endGame)
            return;
        endedFor = 0;
        board.gameUI.leave(false);
        colour = (colour + 1) % 4;
        begin();
    }
}
