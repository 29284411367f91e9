using System.Diagnostics;
using System.Globalization;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The demo: every seat is a computer team; when a match ends the next one starts a few seconds
/// after the end screen, so the board keeps playing. As a soak it plays a set number of matches,
/// cycling through player counts and modes, and reports each one.
/// </summary>
internal sealed class DemoDirector : Component
{
    public int players = 4;
    public GameMode mode = GameMode.Classic;

    /// <summary>The soak's player counts and modes, taken in turn match after match; empty plays <see cref="players"/> and <see cref="mode"/>.</summary>
    public IReadOnlyList<(int players, GameMode mode)> rotation = [];

    /// <summary>Matches to play before <see cref="finished"/> is called; null plays on for ever.</summary>
    public int? matchesToPlay;

    /// <summary>The first match's seed; each later match takes the next one, so a soak plays different matches.</summary>
    public int seed = 7;

    /// <summary>One line per match played to its end.</summary>
    public Action<string> report = _ => { };

    /// <summary>Called once when <see cref="matchesToPlay"/> matches have ended.</summary>
    public Action finished = () => { };

    /// <summary>Matches played to their end.</summary>
    public int matchesPlayed { get; private set; }

    private double matchStartedAt;
    private long matchStartedRealTicks;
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
        random = new Random(seed + matchesPlayed),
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
        if (rotation.Count > 0)
            (players, mode) = rotation[matchesPlayed % rotation.Count];
        matchStartedAt = clock.time;
        matchStartedRealTicks = Stopwatch.GetTimestamp();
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
        if (endedFor == 0)
            matchEnded(l);
        endedFor += clock.deltaTime;
        if (endedFor < 4f || endGame)
            return;
        endedFor = 0;
        if (matchesToPlay is int n && matchesPlayed >= n)
        {
            finished();
            enabled = false;
            return;
        }
        board.gameUI.leave(false);
        colour = (colour + 1) % 4;
        begin();
    }

    private void matchEnded(BoardLogic l)
    {
        matchesPlayed++;
        var order = l.teamList.OrderBy(t => t.position <= 0 ? int.MaxValue : t.position).Select(t => t.index.ToString(CultureInfo.InvariantCulture));
        var real = Stopwatch.GetElapsedTime(matchStartedRealTicks).TotalSeconds;
        report(FormattableString.Invariant(
            $"{{\"match\":{matchesPlayed},\"players\":{l.teamList.Count},\"mode\":\"{l.gameMode}\",\"seed\":{seed + matchesPlayed - 1},\"rolls\":{board.rollsShown - rollsAtStart},\"game_seconds\":{clock.time - matchStartedAt:0.0},\"real_seconds\":{real:0.0},\"places\":\"{string.Join(",", order)}\"}}"));
        rollsAtStart = board.rollsShown;
    }

    private long rollsAtStart;
}
