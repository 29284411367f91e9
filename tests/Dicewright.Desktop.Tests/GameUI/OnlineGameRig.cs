using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Server.Hosting;
using Dicewright.TestSupport.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>
/// The game screen rig playing an online match on a real server in this process: the game's own
/// request client on the rig's frame clock, registered as a new player, its match shown on the
/// screen. Between frames the pump waits (a short bound) for the socket when the screen has
/// nothing to animate, so the server's answers are read as soon as they arrive.
/// </summary>
internal sealed class OnlineGameRig : IAsyncDisposable
{
    private static readonly TimeSpan realPatience = TimeSpan.FromSeconds(60);

    private OnlineGameRig(TestGameServer server, GameRig rig, OrbitClient client, RecordingLog log)
    {
        this.server = server;
        this.rig = rig;
        this.client = client;
        this.log = log;
    }

    public TestGameServer server { get; }
    public GameRig rig { get; }
    public OrbitClient client { get; }

    /// <summary>Where the client connects; a test may point it elsewhere to make connecting fail.</summary>
    public DeploymentSettings settings => client.settings;
    public RecordingLog log { get; }
    public RecordingServices services { get; } = new();
    public BoardLogic match { get; private set; } = null!;

    /// <summary>The last room state the server sent.</summary>
    public JsonObject? lastSync { get; private set; }

    /// <summary>Every room message that reached the match, in order.</summary>
    public List<(Function function, JsonObject? json)> received { get; } = [];

    /// <summary>The fixed port in front of the server, when the rig was started with one.</summary>
    public ServerProxy? proxy { get; private set; }

    /// <summary>The room settings the rig's server runs with.</summary>
    public static void configureRooms(GameServerOptions o, double turnSeconds = 15)
    {
        o.Rooms.MatchmakingWaitSeconds = 0.05;
        o.Rooms.ComputerDelayMinSeconds = 0;
        o.Rooms.ComputerDelayMaxSeconds = 0.002;
        o.Rooms.TurnSeconds = turnSeconds;
        o.IdentityRequestsPerSecond = 1000;
        o.IdentityRequestBurst = 1000;
        o.ConnectionFramesPerSecond = 1000;
        o.ConnectionFrameBurst = 1000;
    }

    /// <param name="language">The language of the screen (a column of the shipped table).</param>
    /// <param name="popupsOnScreen">The request client's popups are the game's own, on the rig's screen, instead of recorded.</param>
    /// <param name="viaProxy">The client connects through <see cref="proxy"/>, so the test can kill the server and bring another one up on its port.</param>
    public static async Task<OnlineGameRig> startAsync(double turnSeconds = 15, Action<GameServerOptions>? configure = null, int language = 0, bool popupsOnScreen = false, bool viaProxy = false)
    {
        var server = await TestGameServer.startAsync(o =>
        {
            configureRooms(o, turnSeconds);
            configure?.Invoke(o);
        });
        var rig = new GameRig(language);
        var proxy = viaProxy ? new ServerProxy(server.port) : null;
        var settings = new DeploymentSettings { serverAddress = "127.0.0.1", serverPort = proxy?.port ?? server.port };
        var log = new RecordingLog();
        IOrbitClientHost host = popupsOnScreen ? new Dicewright.UIKit.Popups.UIKitOrbitClientHost(rig.world) : new RecordingHost();
        var client = new OrbitClient(new FrameEngineClock(rig.world.clock), new MemoryPrefs(), log, host, settings, new TimeStamper(server.options.Clock))
        {
            sharesProcessState = false,
        };
        var online = new OnlineGameRig(server, rig, client, log) { proxy = proxy };
        OrbitClientResult? registered = null;
        client.mapResponseFor(Function.InfoRequest, (r, _, _) => registered = r);
        client.mapResponseFor(Function.Register, (r, _, _) => registered = r);
        client.registerPlayer();
        await online.untilAsync(() => registered is not null, "the registration");
        Assert.Equal(OrbitClientResult.Success, registered);
        Assert.NotNull(client.player);
        return online;
    }

    /// <summary>Shows a new online match on the screen and asks the server for a match of <paramref name="players"/>; computers fill the seats.</summary>
    public async Task<BoardLogic> makeMatchAsync(int players = 2, GameMode mode = GameMode.Classic)
    {
        newMatch();
        match.makeMatch(players, 0, mode);
        await untilAsync(() => match.gameState == GameState.Playing, "the match start");
        return match;
    }

    /// <summary>Shows a new online match on the screen and opens a room by code for it; it waits there for its start.</summary>
    public async Task<BoardLogic> openRoomAsync()
    {
        newMatch();
        match.createRoom(false, 0, GameMode.Classic, null);
        await untilAsync(() => match.gameState == GameState.WaitingForGameStart, "the room");
        return match;
    }

    private void newMatch()
    {
        var context = new MatchContext
        {
            clock = new FrameEngineClock(rig.world.clock),
            prefs = rig.prefs,
            random = new Random(3),
            log = log,
            services = services,
            localPlayerSource = () => client.player,
            roomClient = client,
            entryFee = ClientMatchContext.tierEntryFee,
        };
        match = new BoardLogic(0, context);
        BoardLogic.currentGame = match;
        rig.board.gotCurrentGame();
        // Listen in on the room traffic on its way to the match.
        var m = match;
        client.mapResponseFor(Function.AllRoomFunctions, (r, f, json) =>
        {
            if (r == OrbitClientResult.Success)
            {
                received.Add((f, (JsonObject?)json?.DeepClone()));
                if (f == Function.RoomSync)
                    lastSync = (JsonObject?)json?.DeepClone();
            }
            m.readData(r, f, json);
        });
    }

    /// <summary>Frames until <paramref name="done"/> holds; fails after a minute of real time.</summary>
    public async Task untilAsync(Func<bool> done, string what, Action? eachFrame = null)
    {
        using var deadline = new CancellationTokenSource(realPatience);
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException(what + " did not happen in time; log:\n" + string.Join("\n", log.lines.TakeLast(40)));
            if (client.connectAttempt is { IsCompleted: false } attempt)
                await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            if (idle())
                await readable(client.client?.socket, deadline.Token);
            eachFrame?.Invoke();
            rig.step();
            client.update();
        }
    }

    // Nothing moves on the screen: the next thing can only come from the server.
    private bool idle()
    {
        var m = match;
        if (m is null || rig.board.die.animating)
            return m is null;
        return m.teamList.All(t => t.pawns.All(p => p.ui is not PawnUI f || (!f.walking && rig.board.tweens.countFor(f.node) == 0)));
    }

    /// <summary>The local player's turn, played at once: roll, then the first pawn that can move.</summary>
    public void playForHero()
    {
        var m = match;
        var hero = m.teamMap[BoardLogic.heroIndex];
        if (hero is not { status: TeamStatus.Playing } || m.current != BoardLogic.heroIndex || !m.isTiming() || rig.board.die.animating)
            return;
        if (!m.isWaitingForTeamForMove())
        {
            hero.roll();
            return;
        }
        var pawn = hero.pawns.FirstOrDefault(p => p.canMove(hero.currentNum));
        pawn?.move(hero.currentNum);
    }

    private static async Task readable(Socket? socket, CancellationToken deadline)
    {
        if (socket is null || !socket.Connected || socket.Available > 0)
            return;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(deadline);
        bound.CancelAfter(TimeSpan.FromMilliseconds(30));
        try
        {
            await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (rig.board.logic is not null)
            rig.hud.leave(false);
        BoardLogic.currentGame = null;
        client.close();
        if (proxy is not null)
            await proxy.DisposeAsync();
        await server.DisposeAsync();
    }
}
