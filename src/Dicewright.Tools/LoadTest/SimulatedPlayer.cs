using System.Diagnostics;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.LoadTest;

/// <summary>
/// One simulated person: its own request client and connection, an online match of the rules
/// engine per room, played as fast as the turn flow allows. Stepped by one driver thread only.
/// </summary>
internal sealed class SimulatedPlayer
{
    private enum Phase
    {
        Registering,
        Idle,
        InMatch,
        Reporting,
        Done,
    }

    private readonly OrbitClient client;
    private readonly IEngineClock clock;
    private readonly LoadTestSettings settings;
    private readonly LoadStats stats;
    private readonly Random random;
    private Phase phase = Phase.Registering;
    private BoardLogic? board;
    private double phaseSince;
    private double lastReconnect;
    private long rollSentAt;
    private bool awaitingEcho;
    private bool paidEntry;
    private bool stopping;

    public SimulatedPlayer(LoadTestSettings settings, LoadStats stats, IEngineClock clock, int seed, bool loadsTables = false)
    {
        this.settings = settings;
        this.stats = stats;
        this.clock = clock;
        random = new Random(seed);
        var deployment = DeploymentSettings.Current.withEnvironment(Environment.GetEnvironmentVariable);
        deployment.serverAddress = settings.host;
        deployment.serverPort = settings.port;
        client = new OrbitClient(clock, new MemoryPrefs(), NullGameLog.Instance, null, deployment) { sharesProcessState = loadsTables };
        client.mapResponseFor(Function.InfoRequest, onInfo);
        phaseSince = clock.now;
        client.registerPlayer();
    }

    public bool done => phase == Phase.Done;

    public ulong coinsBefore { get; private set; }

    public ulong coinsAfter { get; private set; }

    public bool registered { get; private set; }

    public bool reported { get; private set; }

    /// <summary>Set once every player has registered: matches start together, not behind the registrations.</summary>
    public volatile bool mayPlay;

    /// <summary>People arrive over a few seconds (about a hundred a second), not all in one instant.</summary>
    private double firstMatchAt;

    public void arriveWithin(double seconds) => firstMatchAt = clock.now + (random.NextDouble() * seconds);

    /// <summary>No new matches; the running one is played out.</summary>
    public void stop() => stopping = true;

    /// <summary>Past the drain time: leave whatever is running and report.</summary>
    public void abandon()
    {
        if (phase == Phase.InMatch && board is not null)
        {
            board.quit();
            stats.abandoned();
            board = null;
        }
        if (phase is Phase.InMatch or Phase.Idle)
            report();
    }

    private void onInfo(OrbitClientResult result, Function function, JsonObject? answer)
    {
        if (result != OrbitClientResult.Success || client.player is null)
        {
            stats.failure("info " + result);
            if (phase == Phase.Registering)
                phase = Phase.Done;
            else if (phase == Phase.Reporting)
                phase = Phase.Done;
            return;
        }
        if (phase == Phase.Registering)
        {
            registered = true;
            coinsBefore = client.player.coins;
            phase = Phase.Idle;
        }
        else if (phase == Phase.Reporting)
        {
            reported = true;
            coinsAfter = client.player.coins;
            phase = Phase.Done;
        }
    }

    public void step()
    {
        client.update();
        var now = clock.now;
        switch (phase)
        {
            case Phase.Registering when now - phaseSince > 30:
                stats.failure("registration timed out");
                phase = Phase.Done;
                break;
            case Phase.Idle:
                if (stopping)
                    report();
                else if (mayPlay && now >= firstMatchAt)
                    startMatch();
                break;
            case Phase.InMatch:
                play(now);
                break;
            case Phase.Reporting when now - phaseSince > 30:
                stats.failure("final info timed out");
                phase = Phase.Done;
                break;
        }
    }

    private void report()
    {
        phase = Phase.Reporting;
        phaseSince = clock.now;
        client.requestInfo();
    }

    private void startMatch()
    {
        var context = new MatchContext
        {
            clock = clock,
            random = new Random(random.Next()),
            roomClient = client,
            localPlayerSource = () => client.player,
        };
        board = new BoardLogic(0, context);
        var match = board;
        client.mapResponseFor(Function.AllRoomFunctions, (result, function, body) => onRoomMessage(match, result, function, body));
        paidEntry = false;
        awaitingEcho = false;
        board.makeMatch(settings.players, settings.tier, GameMode.Classic);
        phase = Phase.InMatch;
        phaseSince = clock.now;
    }

    private void onRoomMessage(BoardLogic match, OrbitClientResult result, Function function, JsonObject? body)
    {
        if (result != OrbitClientResult.Success)
            stats.failure("room " + function + " " + result + (body?["error"] is JsonValue e ? ": " + e : ""));
        else
            stats.message();
        var mine = body?["uuid"] is JsonValue who && who.TryGetValue<string>(out var name) && name == client.player?.uuid;
        if (result == OrbitClientResult.Success && function == Function.RolledDie && mine && awaitingEcho)
        {
            awaitingEcho = false;
            stats.echo(Stopwatch.GetElapsedTime(rollSentAt));
        }
        if (result == OrbitClientResult.Success && function == Function.StartMatch)
        {
            paidEntry = true;
            stats.fee(settings.entryFee);
        }
        if (result == OrbitClientResult.Success && function == Function.PlayerFinished && mine && body?["coins"] is JsonValue coins && coins.TryGetValue<ulong>(out var prize))
            stats.prize(prize);
        match.readData(result, function, body);
    }

    private void play(double now)
    {
        var match = board!;
        switch (match.gameState)
        {
            case GameState.RoomStartFailed:
                board = null;
                phase = Phase.Idle;
                return;
            case GameState.Ended:
                finishMatch(match);
                return;
            case GameState.Playing:
                break;
            default:
                if (now - phaseSince > settings.waitForStartSeconds)
                {
                    match.quit();
                    board = null;
                    stats.failure("room did not start");
                    phase = Phase.Idle;
                }
                return;
        }
        match.tick();
        if (match.connectionLost)
        {
            if (now - lastReconnect >= 2)
            {
                lastReconnect = now;
                stats.reconnect();
                match.reconnectRoom();
            }
            return;
        }
        var me = match.teamMap[BoardLogic.heroIndex];
        // Out of chances, or nobody left playing (a device whose last opponent quit may not mark the end itself).
        if (me is null || me.status == TeamStatus.Quit || !match.teamList.Any(t => t.status == TeamStatus.Playing))
        {
            finishMatch(match);
            return;
        }
        if (me.status != TeamStatus.Playing)
            return;
        if (match.current != BoardLogic.heroIndex)
            return;
        if (me.currentNum == -1)
        {
            rollSentAt = Stopwatch.GetTimestamp();
            awaitingEcho = true;
            stats.roll();
            me.roll();
            return;
        }
        // Several pawns could move: the one furthest along goes, as a hurried person would do.
        if (me.currentNum > 0 && match.isTiming())
        {
            PawnLogic? best = null;
            foreach (var pawn in me.pawns)
            {
                if (pawn.canMove(me.currentNum) && (best is null || pawn.totalSteps > best.totalSteps))
                    best = pawn;
            }
            best?.move();
        }
    }

    private void finishMatch(BoardLogic match)
    {
        if (match.teamMap[BoardLogic.heroIndex]?.status == TeamStatus.Quit)
            stats.failure("out of chances");
        if (paidEntry)
            stats.roomEnded(match.roomUUID);
        if (match.gameState != GameState.Ended)
            match.quit();
        board = null;
        phase = Phase.Idle;
    }
}
