using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.LoadTest;

/// <summary>
/// One simulated player: the game's own request client on its own connection and the client's
/// room side, with the rules engine's computer choosing its rolls and moves. It registers, makes
/// matches and plays them to the end until the run winds down, then leaves its room and reads its
/// coins again. It measures what the report needs as the messages pass. Stepped by one pump
/// thread only; nothing here blocks.
/// </summary>
internal sealed class SimulatedPlayer : IMatchObserver
{
    private const double registrationPatience = 30;
    private const double reconnectInterval = 2;
    private const double quietBeforeSettled = 0.3;
    private const double settlePatience = 5;
    private const double retryAfterRefusal = 1;

    private enum Stage { WaitingForTables, Registering, Idle, Matching, Playing, Settling, Leaving, Left, Informing, Done }

    private readonly LoadRunState run;
    private readonly int number;
    private readonly IEngineClock clock;
    private readonly Queue<double> pendingRolls = new();
    // The request of each roll out, in the same order: its frame may wait in the request client's
    // queue (three in flight at most) before it goes out, and the echo is timed from there.
    private readonly Queue<OrbitClientTask?> rollRequests = new();
    private readonly Queue<double> pendingMoves = new();
    // Read by the coordinating thread to see when everybody has left.
    private volatile Stage stage = Stage.WaitingForTables;
    private double stageSince;
    private BoardLogic? board;
    private bool turnPending;
    private bool movedThisTurn;
    private double lastMessage;
    private double lastReconnect;
    private bool quitSent;
    private int bytesWaiting;
    private double? echoArrival;

    public SimulatedPlayer(LoadRunState run, int number, IEngineClock clock, DeploymentSettings settings)
        : this(run, number, clock, [settings], 0)
    {
    }

    /// <param name="servers">The servers of one cluster; the player starts on <paramref name="first"/> and moves on when it stops answering.</param>
    public SimulatedPlayer(LoadRunState run, int number, IEngineClock clock, IReadOnlyList<DeploymentSettings> servers, int first)
    {
        this.run = run;
        this.number = number;
        this.clock = clock;
        this.servers = servers;
        server = first;
        // A copy of its own, so that moving on to another server moves this player alone.
        settings = servers[first].copy();
        client = new OrbitClient(clock, new MemoryPrefs(), log, null, settings)
        {
            // The first player loads the tables (fees, prizes) into this process; the others keep to themselves.
            sharesProcessState = number == 0,
            localAddress = run.options.addressOf(number),
            readEvery = run.options.readInterval,
            framesPerRead = run.options.framesTakenPerRead,
        };
        client.mapResponseFor(Function.Register, onAccount);
        client.mapResponseFor(Function.InfoRequest, onAccount);
        client.mapResponseFor(Function.AllRoomFunctions, onRoomMessage);
    }

    public OrbitClient client { get; }

    public LoadLog log { get; } = new();

    public bool registered { get; private set; }

    public bool registrationFailed { get; private set; }

    public bool done => stage == Stage.Done;

    /// <summary>True once the player is out of every room (or never got into one) after the duration.</summary>
    public bool hasLeft => stage is Stage.Left or Stage.Informing or Stage.Done;

    public ulong? coinsBefore { get; private set; }

    public ulong? coinsAfter { get; private set; }

    /// <summary>Entry fees the room announced as taken (one per match start heard).</summary>
    public ulong feesPaid { get; private set; }

    /// <summary>Prizes announced for this player.</summary>
    public ulong prizesWon { get; private set; }

    /// <summary>Seconds from each roll sent to the first bytes arriving after it, which on the player's own turn are its echo.</summary>
    public List<double> rollLatencies { get; } = [];

    /// <summary>Seconds from each roll sent to its echo handed to the room side, after the client's own read cadence.</summary>
    public List<double> rollReadLatencies { get; } = [];

    public int matchesStarted { get; private set; }
    public int matchRefusals { get; private set; }
    public int roomMessages { get; private set; }
    public int rollsSent { get; private set; }
    public int movesSent { get; private set; }
    public int lostRolls { get; private set; }
    public int lostMoves { get; private set; }
    public int refusedActions { get; private set; }
    public int unexpectedEchoes { get; private set; }
    public int requestFailures { get; private set; }
    public int timeouts { get; private set; }
    public int serverErrors { get; private set; }
    public int reconnects { get; private set; }

    /// <summary>Reconnects that went to the next server, the player's own not answering.</summary>
    public int failovers { get; private set; }

    private readonly IReadOnlyList<DeploymentSettings> servers;
    private readonly DeploymentSettings settings;
    private int server;
    private int reconnectsInARow;

    // A device whose server is gone tries it once more, then the next one of the cluster.
    private void moveOnIfGone()
    {
        if (++reconnectsInARow < 2 || servers.Count < 2)
            return;
        reconnectsInARow = 0;
        server = (server + 1) % servers.Count;
        settings.serverAddress = servers[server].serverAddress;
        settings.serverPort = servers[server].serverPort;
        failovers++;
    }
    public int stepFailures { get; private set; }

    private string me => client.player?.uuid ?? "";

    /// <summary>The socket of the current connection, for the pump's wait; null when not connected.</summary>
    public Socket? socket => client.client?.socket;

    /// <summary>One step: the client's own update, then whatever this player's stage calls for.</summary>
    public void step()
    {
        var now = run.now;
        try
        {
            watch();
            client.update();
            if (pendingRolls.Count > 0)
                bytesWaiting = available();
            board?.tick();
            advance(now);
        }
        catch (Exception e)
        {
            // One player's fault must not stop the pump of the others; it is reported and the player stops.
            stepFailures++;
            run.sample("player " + number + " stopped: " + e.GetType().Name + ": " + e.Message);
            client.close();
            moveTo(Stage.Done, now);
        }
    }

    private double firstReadingAt = -1;
    private double nextReadingAt = -1;

    private void moveTo(Stage next, double now)
    {
        stage = next;
        stageSince = now;
    }

    private void advance(double now)
    {
        var phase = run.phase;
        switch (stage)
        {
            case Stage.WaitingForTables:
                if (phase != LoadPhase.Play)
                {
                    moveTo(Stage.Done, now);
                    return;
                }
                if ((number == 0 || run.tablesReady) && now >= run.options.arrivalOf(number))
                {
                    client.registerPlayer([OrbitClientResult.ServerError]);
                    moveTo(Stage.Registering, now);
                }
                return;
            case Stage.Registering:
                if (now - stageSince > registrationPatience || phase >= LoadPhase.Settle)
                {
                    registrationFailed = true;
                    client.close();
                    moveTo(Stage.Done, now);
                }
                return;
            case Stage.Idle:
                if (phase != LoadPhase.Play)
                    moveTo(Stage.Left, now);
                else if (now - stageSince >= (matchRefusals > 0 ? retryAfterRefusal : 0))
                    startMatch(now);
                return;
            case Stage.Matching:
            case Stage.Playing:
                play(now, phase);
                return;
            case Stage.Settling:
                if (isQuiet(now) || now - stageSince > settlePatience)
                {
                    closeRoom();
                    moveTo(phase == LoadPhase.Play ? Stage.Idle : Stage.Left, now);
                }
                return;
            case Stage.Leaving:
                leave(now, phase);
                return;
            case Stage.Left:
                if (phase >= LoadPhase.Settle)
                {
                    if (nextReadingAt < 0)
                        nextReadingAt = now + run.options.readingDelayOf(number);
                    if (now < nextReadingAt)
                        return;
                    // The bound for readings taken again runs from this player's own first one, not
                    // from its place in the spread: the last to begin have as long as the first.
                    if (firstReadingAt < 0)
                        firstReadingAt = now;
                    client.requestInfo([OrbitClientResult.ServerError]);
                    moveTo(Stage.Informing, now);
                }
                return;
            case Stage.Informing:
            case Stage.Done:
                return;
        }
    }

    private void startMatch(double now)
    {
        board = new BoardLogic(0, new MatchContext
        {
            clock = clock,
            log = log,
            localPlayerSource = () => client.player,
            roomClient = client,
            entryFee = ClientMatchContext.tierEntryFee,
            observer = this,
        });
        // The board put its own handler in; this one measures, then hands every message on to it.
        client.mapResponseFor(Function.AllRoomFunctions, onRoomMessage);
        turnPending = false;
        quitSent = false;
        board.makeMatch(run.options.players, run.options.betTier, GameMode.Classic);
        moveTo(Stage.Matching, now);
    }

    private void play(double now, LoadPhase phase)
    {
        var b = board!;
        if (b.gameState == GameState.RoomStartFailed)
        {
            matchRefusals++;
            closeRoom();
            moveTo(Stage.Idle, now);
            return;
        }
        if (stage == Stage.Matching && b.gameState == GameState.Playing)
            moveTo(Stage.Playing, now);
        var hero = b.teamList[0];
        if (stage == Stage.Playing && (b.gameState == GameState.Ended || hero.status == TeamStatus.Quit || hero.chances <= 0))
        {
            if (b.gameState == GameState.Ended && b.roomUUID.Length > 0)
                run.roomsCompleted.TryAdd(b.roomUUID, 0);
            moveTo(Stage.Settling, now);
            return;
        }
        if (phase != LoadPhase.Play)
        {
            moveTo(Stage.Leaving, now);
            return;
        }
        if (!b.connectionLost)
            reconnectsInARow = 0;
        if (b.connectionLost && b.gameState == GameState.Playing && now - lastReconnect >= reconnectInterval)
        {
            lastReconnect = now;
            reconnects++;
            moveOnIfGone();
            b.reconnectRoom();
            return;
        }
        if (turnPending)
            takeTurn(b, hero);
    }

    // The computer of the rules engine plays the local seat: the roll first, then, when the rules
    // leave a choice, the move. A single possible move is made by the engine itself.
    private void takeTurn(BoardLogic b, TeamLogic hero)
    {
        if (b.gameState != GameState.Playing || b.current != BoardLogic.heroIndex || hero.status != TeamStatus.Playing)
            return;
        turnPending = false;
        if (hero.currentNum == -1)
            hero.doMoves();
        if (hero.currentNum > 0 && !movedThisTurn && b.current == BoardLogic.heroIndex && hero.movablePawns(hero.currentNum).Count > 1)
            hero.doMoves();
    }

    // After the duration: wait for the echoes of what was sent, then leave the room. A match that
    // has not begun is left as soon as the room has answered with its code.
    private void leave(double now, LoadPhase phase)
    {
        var b = board;
        var bound = now - stageSince > run.options.windDownSeconds || phase >= LoadPhase.Settle;
        if (b is null)
        {
            moveTo(Stage.Left, now);
            return;
        }
        if (!quitSent)
        {
            var waitingForCode = b.gameState == GameState.WaitingForRoomStart;
            var echoesOut = pendingRolls.Count + pendingMoves.Count > 0;
            if ((waitingForCode || echoesOut) && !bound)
                return;
            if (b.gameState == GameState.Playing && b.roomUUID.Length > 0)
                run.roomsCut.TryAdd(b.roomUUID, 0);
            quitSent = true;
            b.quit();
            stageSince = now;
            return;
        }
        if (isQuiet(now) || bound)
        {
            closeRoom();
            moveTo(Stage.Left, now);
        }
    }

    // The request client reads its socket only ten times a second; between its reads this notes
    // when new bytes come in after a roll, so the echo's time is the server's, not the read cadence.
    /// <summary>Between steps: notes the arrival of the bytes after a roll; one cheap socket query, only while a roll is out.</summary>
    public void watch()
    {
        if (pendingRolls.Count == 0 || echoArrival is not null)
            return;
        // A roll still waiting in the request client's queue has no echo on its way yet.
        if (rollRequests.TryPeek(out var head) && head is { sendTime: < 0 })
            return;
        if (available() > bytesWaiting)
            echoArrival = run.now;
    }

    private int available()
    {
        try
        {
            return socket is { } s ? s.Available : 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }

    // Every request answered, nothing waiting in the socket and a short silence: whatever the
    // room had to say about this player's last actions has been heard.
    private bool isQuiet(double now)
    {
        return client.tasks.Count == 0 && now - lastMessage >= quietBeforeSettled && available() == 0;
    }

    private void closeRoom()
    {
        forgetPending();
        board = null;
        turnPending = false;
    }

    // What was sent and never echoed is lost; it is counted once and forgotten.
    private void forgetPending()
    {
        lostRolls += pendingRolls.Count;
        lostMoves += pendingMoves.Count;
        if (pendingRolls.Count + pendingMoves.Count > 0)
            run.sample($"player {number}: {pendingRolls.Count} rolls and {pendingMoves.Count} moves without an echo in room {board?.roomUUID}");
        pendingRolls.Clear();
        rollRequests.Clear();
        pendingMoves.Clear();
        echoArrival = null;
    }

    private void onAccount(OrbitClientResult result, Function function, JsonObject? json)
    {
        var now = run.now;
        if (stage == Stage.Registering)
        {
            if (result != OrbitClientResult.Success || client.player is null)
            {
                registrationFailed = true;
                run.sample($"player {number}: registration failed: {result} {json?["error"]}");
                client.close();
                moveTo(Stage.Done, now);
                return;
            }
            registered = true;
            coinsBefore = client.player.coins;
            if (number == 0)
                run.tablesLoaded((ulong)(BetTierData.dataFor(run.options.betTier)?.entryFee ?? 0));
            moveTo(Stage.Idle, now);
            return;
        }
        if (stage == Stage.Informing)
        {
            if (result == OrbitClientResult.Success && client.player is not null)
            {
                coinsAfter = client.player.coins;
                // The place is announced before its prize is booked, and the last match may still be
                // settling: a reading that differs is taken again while the bound allows. A prize lost
                // or paid twice never comes to match.
                if ((decimal)coinsBefore!.Value - feesPaid + prizesWon != coinsAfter.Value && now - firstReadingAt < run.options.settleSeconds - 2)
                {
                    nextReadingAt = now + 0.5;
                    moveTo(Stage.Left, now);
                    return;
                }
            }
            else
                run.sample($"player {number}: final coin reading failed: {result} {json?["error"]}");
            client.close();
            moveTo(Stage.Done, now);
        }
    }

    private void onRoomMessage(OrbitClientResult result, Function function, JsonObject? json)
    {
        var now = run.now;
        if (result != OrbitClientResult.Success)
        {
            failed(result, function, json);
            // A refused roll or move is not a lost connection: the match goes on without it.
            if (result == OrbitClientResult.ServerError && board is { gameState: GameState.Playing })
                return;
            board?.readData(result, function, json);
            return;
        }
        roomMessages++;
        lastMessage = now;
        var uuid = json?["uuid"] is JsonValue u && u.TryGetValue<string>(out var s) ? s : null;
        var mine = uuid is not null && uuid == me;
        switch (function)
        {
            case Function.StartMatch:
                matchesStarted++;
                feesPaid += run.entryFee;
                break;
            case Function.RolledDie when mine:
                echoedRoll(now);
                break;
            case Function.MovedPawn when mine:
                echoed(pendingMoves, now, false);
                break;
            case Function.RoomSync:
                // After a reconnect the room state replaces whatever was still on its way.
                forgetPending();
                break;
            case Function.PlayerFinished when mine:
                prizesWon += json?["coins"] is JsonValue c && c.TryGetValue<ulong>(out var coins) ? coins : 0;
                break;
        }
        board?.readData(result, function, json);
        if (startsOwnTurn(function, mine, json))
        {
            turnPending = true;
            movedThisTurn = false;
        }
    }

    // The local seat's turn begins with the start message when it holds server seat 0, with every
    // turn announcement naming it, and with a room state that names it. A server may also announce
    // the first turn after the start; that announcement crosses the roll already sent, and a new
    // turn can only be announced after the server has echoed this seat's last roll, so an
    // announcement while a roll is unanswered is that duplicate and is not a turn.
    private bool startsOwnTurn(Function function, bool mine, JsonObject? json) => function switch
    {
        Function.StartMatch => board is { gameState: GameState.Playing, current: BoardLogic.heroIndex },
        Function.SetCurrentPlayer => mine && pendingRolls.Count == 0,
        Function.RoomSync => json?["current"] is JsonValue cur && cur.TryGetValue<string>(out var current) && current == me,
        _ => false,
    };

    private void echoed(Queue<double> pending, double now, bool roll)
    {
        if (!pending.TryDequeue(out _))
            unexpectedEchoes++;
    }

    private void echoedRoll(double now)
    {
        if (!pendingRolls.TryDequeue(out var handed))
        {
            unexpectedEchoes++;
            return;
        }
        rollRequests.TryDequeue(out var request);
        // The request client's clock and the run's tick together; the frame left when the request was last transmitted.
        var sent = request is { sendTime: >= 0 } r ? Math.Max(handed, r.sendTime + (run.now - clock.now)) : handed;
        var arrived = Math.Min(echoArrival ?? now, now);
        rollLatencies.Add(Math.Max(arrived - sent, 0));
        rollReadLatencies.Add(now - handed);
        echoArrival = null;
    }

    private void failed(OrbitClientResult result, Function function, JsonObject? json)
    {
        switch (result)
        {
            case OrbitClientResult.ServerError when function == Function.QuitRoom:
                // The room ended (an opponent left first) while the quit was on its way.
                break;
            case OrbitClientResult.ServerError:
                serverErrors++;
                if (function is Function.RolledDie or Function.MovedPawn)
                {
                    refusedActions++;
                    (function == Function.RolledDie ? pendingRolls : pendingMoves).TryDequeue(out _);
                    if (function == Function.RolledDie)
                        rollRequests.TryDequeue(out _);
                }
                run.sample($"player {number}: {function} answered with error: {json?["error"]}");
                break;
            case OrbitClientResult.TimeoutError:
                timeouts++;
                break;
            default:
                requestFailures++;
                break;
        }
    }

    void IMatchObserver.turnStarted(TeamLogic team) { }

    void IMatchObserver.rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
    {
        // The local seat's roll has just been handed to the request client.
        if (team.index != BoardLogic.heroIndex || !ReferenceEquals(team, board?.teamList[0]))
            return;
        rollsSent++;
        pendingRolls.Enqueue(run.now);
        rollRequests.Enqueue(client.tasks.LastOrDefault(t => t.function == Function.RolledDie));
        echoArrival = null;
        bytesWaiting = available();
    }

    void IMatchObserver.moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
    {
        if (!ReferenceEquals(pawn.team, board?.teamList[0]))
            return;
        movesSent++;
        movedThisTurn = true;
        pendingMoves.Enqueue(run.now);
    }

    void IMatchObserver.powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

    void IMatchObserver.teamFinished(TeamLogic team) { }

    void IMatchObserver.matchEnded(BoardLogic board) { }
}
