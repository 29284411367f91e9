using System.Collections.Concurrent;
using System.Security.Cryptography;
using Dicewright.Server.Economy;
using Dicewright.Server.Hosting;
using Dicewright.Server.Matchmaking;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Dicewright.Server.Protocol.Requests;
using Dicewright.Server.Push;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>
/// Rooms hosted in this process: matchmaking, rooms by code, challenges of buddies, and the routing
/// of every room function to the player's room. Called by the gateway on the server loop; each room
/// runs on its own loop, and nothing here waits on the server loop.
/// </summary>
public sealed class RoomService : IRoomService
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int CodeLength = 6;

    private readonly ConcurrentDictionary<string, Room> byCode = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<long, Room> byPlayer = new();
    private readonly ConcurrentDictionary<Room, byte> all = new(ReferenceEqualityComparer.Instance);
    private readonly ILoggerFactory loggers;
    private readonly GameServerOptions options;
    private ITimer? leaseTimer;
    private Task leaseWork = Task.CompletedTask;
    private bool leasesStopped;
    private bool died;
    private readonly Lock leaseGate = new();
    private volatile RoomBackend? backend;
    private RoomLedger? roomLedger;
    private int seed = Environment.TickCount;
    private long settledMatches;

    public RoomService(GameServerOptions options, ILoggerFactory loggers)
    {
        this.options = options;
        roomOptions = options.Rooms;
        clock = options.Clock;
        this.loggers = loggers;
        logger = loggers.CreateLogger("Dicewright.Server.Rooms");
    }

    internal RoomOptions roomOptions { get; }
    internal TimeProvider clock { get; }
    internal ILogger logger { get; }
    internal MatchmakingQueues<Room> matchmaking { get; } = new();
    internal RoomLedger ledger => roomLedger ?? throw new InvalidOperationException("rooms are not attached to storage");
    internal EconomyTables economy => backend?.economy ?? throw new InvalidOperationException("rooms are not attached");
    internal Metrics.ServerMetrics? metrics => backend?.store.metrics;
    private GameStore store => backend?.store ?? throw new InvalidOperationException("rooms are not attached");
    private PushRelay relay => backend!.relay;

    /// <summary>The ledger of the rooms, for tests that cut a settlement short.</summary>
    public RoomLedger? matchLedger => roomLedger;

    /// <summary>Matches settled since start.</summary>
    public long settled => Interlocked.Read(ref settledMatches);

    /// <summary>Raised after a match's prizes are paid (tests and the load figures).</summary>
    public event Action<MatchJournal>? matchWasSettled;

    internal int nextSeed() => Interlocked.Increment(ref seed);

    /// <summary>Test seam: the rooms opened from now on draw from seeds following this one.</summary>
    internal void reseed(int value) => Volatile.Write(ref seed, value);

    public async Task attachAsync(RoomBackend attached)
    {
        var lease = MatchLease.from(options.nodeIdInUse(), roomOptions.MatchLeaseSeconds, roomOptions.MatchLeaseRenewSeconds);
        checkJournalSettings(roomOptions);
        backend = attached;
        roomLedger = new RoomLedger(attached.store, clock, loggers.CreateLogger("Dicewright.Server.Rooms.Ledger"), lease)
        {
            resumesRunning = roomOptions.ResumeWaitSeconds > 0,
            journalFlushEvery = TimeSpan.FromSeconds(roomOptions.JournalFlushSeconds),
        };
        RoomLog.node(logger, lease.nodeId, lease.length.TotalSeconds, lease.renewEvery.TotalSeconds);
        await rememberAsync(await roomLedger.recoverAsync(atStart: true));
        leaseTimer = clock.CreateTimer(_ => keepLeases(), null, lease.renewEvery, lease.renewEvery);
    }

    /// <summary>A clear error for journal settings that cannot work.</summary>
    internal static void checkJournalSettings(RoomOptions rooms)
    {
        if (!(rooms.JournalFlushSeconds > 0) || double.IsInfinity(rooms.JournalFlushSeconds))
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"GameServer:Rooms:JournalFlushSeconds ({rooms.JournalFlushSeconds}) must be above 0 and finite"));
        if (!(rooms.ResumeWaitSeconds >= 0) || double.IsInfinity(rooms.ResumeWaitSeconds))
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"GameServer:Rooms:ResumeWaitSeconds ({rooms.ResumeWaitSeconds}) must be 0 or more and finite"));
    }

    // The devices still in those matches ask for the room state when they reconnect (to any
    // server): they are told the ending once, instead of "not in a room" to every request; a match
    // claimed to be played on is resumed here.
    private async Task rememberAsync(List<RecoveredMatch> recovered)
    {
        foreach (var match in recovered)
        {
            if (match.resumable)
            {
                await resumeAsync(match);
                continue;
            }
            if ((match.refunded ? EndedMatch.refunded(match.journal) : EndedMatch.settled(match.journal)) is { } ending)
                rememberEnded(match.journal.fees.Select(f => f.playerId), ending);
        }
    }

    /// <summary>
    /// Takes a running match over from its journal and plays it on here, when it is free to take (its
    /// server's lease ran out, or it is this server's own from before its start): its players carry
    /// on with a room sync. One whose journal cannot be played again is refunded instead, and one
    /// left settling is paid. False when the match was not free to take or is not running any more.
    /// </summary>
    public async Task<bool> resumeAsync(string matchId, Func<string, bool>? declaredDead = null)
    {
        if (await ledger.recoverOneAsync(matchId, atStart: false, declaredDead) is not { } match)
            return false;
        await rememberAsync([match]);
        return match.resumable && isPlayingHere(match.journal.matchId);
    }

    /// <summary>
    /// A room asked for by its code that no node holds: its match, left by a server that is gone
    /// (its lease ran out, or the cluster declared it dead: <paramref name="declaredDead"/>), is
    /// played on here, as <see cref="resumeAsync(string, Func{string, bool})"/> does. Whether the room is here now.
    /// </summary>
    public async Task<bool> resumeCodeAsync(string code, Func<string, bool> declaredDead)
    {
        if (hosts(code))
            return true;
        foreach (var matchId in await ledger.unfinishedOfCodeAsync(code.ToUpperInvariant()))
            await resumeAsync(matchId, declaredDead);
        return hosts(code);
    }

    /// <summary>
    /// Takes over the matches of a node the cluster declared dead, without waiting for their leases
    /// to run out: settling ones are paid, running ones played on here (or refunded). The number taken.
    /// </summary>
    public async Task<int> takeOverFromDeadAsync(string deadNode)
    {
        lock (leaseGate)
        {
            if (leasesStopped)
                return 0;
        }
        var recovered = await ledger.recoverFromDeadAsync(deadNode);
        await rememberAsync(recovered);
        return recovered.Count;
    }

    private bool isPlayingHere(string matchId) => all.Keys.Any(r => r.matchId == matchId && r.phase == RoomPhase.Playing);

    private async Task resumeAsync(RecoveredMatch match)
    {
        var journal = match.journal;
        RoomRestore.Rebuilt rebuilt;
        try
        {
            rebuilt = RoomRestore.rebuild(this, journal, match.entries!);
        }
        catch (Exception e)
        {
            RoomLog.resumeFailed(logger, e, journal.matchId);
            if (await ledger.refundAsync(journal))
                rememberEnded(journal.fees.Select(f => f.playerId), EndedMatch.refunded(journal));
            return;
        }
        var room = rebuilt.room;
        var people = room.seatedPeople();
        // Live first: whatever its people send queues behind that.
        room.resume(rebuilt.nextSeq, rebuilt.outcome, rebuilt.voidedRoll, rebuilt.resumes);
        all[room] = 0;
        // A code is unique among this server's rooms; one taken meanwhile only stops joining by it, which a started room refuses anyway.
        byCode.TryAdd(room.code, room);
        foreach (var id in people)
        {
            ended.TryRemove(id, out _);
            // A person already in a newer room here stays there.
            byPlayer.TryAdd(id, room);
        }
        room.settleIfOver();
        RoomLog.resumed(logger, journal.matchId, room.code, rebuilt.outcome.applied, roomOptions.ResumeWaitSeconds);
        if (roomResumed is { } announce)
            _ = announce(room.code, [.. people]);
    }

    // One renewal for all of this server's matches per period, then the matches of servers that
    // stopped renewing theirs; a period that finds the last one still busy is skipped.
    private void keepLeases()
    {
        lock (leaseGate)
        {
            if (leasesStopped || !leaseWork.IsCompleted)
                return;
            leaseWork = keepLeasesAsync();
        }
    }

    private async Task keepLeasesAsync()
    {
        var ledger = this.ledger;
        try
        {
            await ledger.renewLeasesAsync();
            await rememberAsync(await ledger.recoverAsync(atStart: false));
        }
        catch (Exception e)
        {
            RoomLog.leaseRenewalFailed(logger, e, ledger.matchLease.renewEvery.TotalSeconds);
        }
    }

    // Requests that enter or open rooms take turns here, so two players never pair into two rooms
    // at once; the accounts' loop does not wait for it (or for any room).
    private readonly Logic.ServerLoop entries = new();

    public Task<ServerMessage> handleAsync(RoomRequest request) => request.function switch
    {
        RequestFunction.MakeMatch or RequestFunction.CreateRoom or RequestFunction.Challenge or RequestFunction.JoinRoom or RequestFunction.RejectChallenge
            => entries.run(() => dispatchAsync(request)),
        _ => dispatchAsync(request),
    };

    private async Task<ServerMessage> dispatchAsync(RoomRequest request)
    {
        try
        {
            switch (request.parameters)
            {
                case MakeMatchParams m:
                    return await makeMatchAsync(request, m.players, m.betTier, m.powerups);
                case CreateRoomParams c:
                    return await createRoomAsync(request, c.betTier, c.challengedName, c.powerups);
                case JoinRoomParams j:
                    return await joinRoomAsync(request, j.code);
                case RejectChallengeParams { code: var code }:
                    if (code is not null && byCode.TryGetValue(code, out var challenged))
                        await challenged.rejectAsync(request.playerName);
                    // Answered with a message the room handler ignores: the refuser may be in a match of its own.
                    return new EmptyMessage(request.function);
                case InRoomParams { room: var named }:
                    if (!byPlayer.TryGetValue(request.playerId, out var room))
                        return afterTheEnd(request, named);
                    if (!string.IsNullOrEmpty(named) && !string.Equals(named, room.code, StringComparison.OrdinalIgnoreCase))
                        return ServerMessage.error(request.function, "You are not in that room");
                    return await room.handleAsync(request);
                default:
                    throw new ArgumentException("no room function: " + request.function, nameof(request));
            }
        }
        catch (RoomClosedException)
        {
            return ServerMessage.error(request.function, "The room has closed");
        }
    }

    private ServerMessage afterTheEnd(RoomRequest request, string? named)
    {
        pruneEnded();
        if (!ended.TryGetValue(request.playerId, out var last) || (!string.IsNullOrEmpty(named) && !string.Equals(named, last.match.code, StringComparison.OrdinalIgnoreCase)))
            return ServerMessage.error(request.function, "You are not in a room");
        switch (request.function)
        {
            case RequestFunction.RoomSync when last.match.refunds is { } refunds:
                return new RoomRefundedMessage(refunds.GetValueOrDefault(request.playerId));
            case RequestFunction.RoomSync:
                request.link.trySend(RoomSyncMessage.fromJson(last.match.finalState));
                foreach (var finished in last.match.finishes)
                    request.link.trySend(PlayerFinishedMessage.fromJson(finished));
                return RoomAnswers.sentThroughLink;
            case RequestFunction.QuitRoom:
                return new QuitRoomMessage(request.playerName);
            default:
                return ServerMessage.error(request.function, "The match is over");
        }
    }

    private static readonly TimeSpan endedKept = TimeSpan.FromMinutes(10);
    private readonly ConcurrentDictionary<long, (EndedMatch match, DateTimeOffset at)> ended = new();
    private readonly ConcurrentQueue<(long playerId, DateTimeOffset at)> endedOrder = new();

    internal void rememberEnded(IEnumerable<long> playerIds, EndedMatch match)
    {
        var now = clock.GetUtcNow();
        foreach (var id in playerIds)
        {
            ended[id] = (match, now);
            endedOrder.Enqueue((id, now));
        }
        pruneEnded();
    }

    /// <summary>The people still to be told one ending are told another instead.</summary>
    internal void replaceEnded(EndedMatch was, EndedMatch now)
    {
        foreach (var (id, entry) in ended)
        {
            if (ReferenceEquals(entry.match, was))
                ended.TryUpdate(id, (now, entry.at), entry);
        }
    }

    /// <summary>An ending that did not happen after all (the match went on elsewhere) is told to nobody.</summary>
    internal void forgetEnded(EndedMatch was)
    {
        foreach (var (id, entry) in ended)
        {
            if (ReferenceEquals(entry.match, was))
                ended.TryRemove(new KeyValuePair<long, (EndedMatch, DateTimeOffset)>(id, entry));
        }
    }

    private void pruneEnded()
    {
        var cutoff = clock.GetUtcNow() - endedKept;
        while (endedOrder.TryPeek(out var oldest) && oldest.at < cutoff && endedOrder.TryDequeue(out oldest))
        {
            if (ended.TryGetValue(oldest.playerId, out var entry) && entry.at <= oldest.at)
                ended.TryRemove(oldest.playerId, out _);
        }
    }

    /// <summary>The room that holds the player, if any (tests).</summary>
    internal Room? roomOf(long playerId) => byPlayer.TryGetValue(playerId, out var room) ? room : null;

    internal bool isIn(long playerId, Room room) => byPlayer.TryGetValue(playerId, out var current) && ReferenceEquals(current, room);

    private async Task<(PlayerRow? row, string? problem)> entrant(RoomRequest request, int betTier, long stakes)
    {
        if (betTier >= economy.betTiers.Count)
            return (null, "No such bet tier");
        // The gateway has just read the row; another transaction here would wait for SQLite's write lock again.
        var row = request.player;
        if (row is null)
        {
            await using var tx = await store.beginAsync();
            row = await tx.findPlayerById(request.playerId);
        }
        if (row is null)
            return (null, "No such player");
        if (row.coins < economy.betTiers[betTier].entryFee * stakes)
            return (row, "_notEnoughCoins");
        // A player in another room leaves it first.
        if (byPlayer.TryRemove(request.playerId, out var old))
        {
            try
            {
                await old.leaveAsync(request.playerId);
            }
            catch (RoomClosedException)
            {
            }
        }
        return (row, null);
    }

    private static MatchmakingKey keyOf(RoomRequest request)
        => request.parameters is MakeMatchParams m ? new(m.players, m.betTier, m.powerups) : throw new ArgumentException("not a matchmaking request", nameof(request));

    /// <summary>
    /// A node of a cluster: takes the player into this node's open matchmaking room of that code
    /// when it still has a seat for the request's key; null when it does not (full, started, gone).
    /// </summary>
    internal Task<ServerMessage?> joinQueuedAsync(string code, RoomRequest request) => entries.run(async () =>
    {
        var key = keyOf(request);
        if (!byCode.TryGetValue(code, out var room))
            return null;
        // A device that asks again (its answer was late) takes its seat again.
        if (byPlayer.TryGetValue(request.playerId, out var seated) && ReferenceEquals(seated, room))
        {
            try
            {
                if (await room.rejoinAsync(request.playerId, request.link))
                    return RoomAnswers.sentThroughLink;
            }
            catch (RoomClosedException)
            {
            }
        }
        if (!matchmaking.openRooms(key).Contains(room))
            return null;
        var (row, problem) = await entrant(request, key.betTier, 1);
        if (problem is not null)
            return ServerMessage.error(request.function, problem);
        if (await tryJoin(room, request, row!))
            return RoomAnswers.sentThroughLink;
        matchmaking.remove(room);
        return (ServerMessage?)null;
    });

    /// <summary>A node of a cluster: no open room of the key took the player anywhere, so one opens here.</summary>
    internal Task<ServerMessage> openQueuedAsync(RoomRequest request) => entries.run(() =>
    {
        var key = keyOf(request);
        return makeMatchAsync(request, key.players, key.betTier, key.powerups, lookForOpen: false);
    });

    private async Task<ServerMessage> makeMatchAsync(RoomRequest request, int players, int betTier, bool powerups, bool lookForOpen = true)
    {
        var key = new MatchmakingKey(players, betTier, powerups);
        if (byPlayer.TryGetValue(request.playerId, out var seated) && seated.kind == RoomKind.Regular && seated.capacity == players && seated.betTier == betTier && seated.powerups == powerups)
        {
            try
            {
                if (await seated.rejoinAsync(request.playerId, request.link))
                    return RoomAnswers.sentThroughLink;
            }
            catch (RoomClosedException)
            {
            }
        }
        var (row, problem) = await entrant(request, betTier, 1);
        if (problem is not null)
            return ServerMessage.error(request.function, problem);
        foreach (var open in lookForOpen ? matchmaking.openRooms(key) : [])
        {
            if (await tryJoin(open, request, row!))
                return RoomAnswers.sentThroughLink;
            matchmaking.remove(open);
        }
        var room = await newRoomAsync(RoomKind.Regular, players, betTier, powerups, false, request.playerId, null);
        matchmaking.add(key, room);
        if (await tryJoin(room, request, row!))
            return RoomAnswers.sentThroughLink;
        return ServerMessage.error(request.function, "Could not open a room");
    }

    private async Task<ServerMessage> createRoomAsync(RoomRequest request, int betTier, string? challengedName, bool powerups)
    {
        var doubleStakes = request.function == RequestFunction.Challenge;
        if (doubleStakes && challengedName is null)
            return ServerMessage.error(request.function, "A challenge needs a player to challenge");
        var (row, problem) = await entrant(request, betTier, doubleStakes ? 2 : 1);
        if (problem is not null)
            return ServerMessage.error(request.function, problem);
        PlayerRow? challenged = null;
        if (challengedName is not null)
        {
            await using var tx = await store.beginAsync();
            challenged = await tx.findPlayerByName(challengedName);
            if (challenged is null || challenged.id == row!.id || !await tx.areBuddies(row.id, challenged.id))
                return ServerMessage.error(request.function, "You can only challenge your buddies");
        }
        var room = await newRoomAsync(challenged is null ? RoomKind.Friends : RoomKind.Challenge, challenged is null ? 4 : 2, betTier, powerups, doubleStakes, request.playerId, challenged?.name);
        if (!await tryJoin(room, request, row!))
            return ServerMessage.error(request.function, "Could not open a room");
        if (challenged is not null)
        {
            var entry = (uint)Math.Min(economy.betTiers[betTier].entryFee * (doubleStakes ? 2L : 1L), uint.MaxValue);
            relay.send(challenged.relayToken, PushMessages.challenge(row!.name, room.code, entry, powerups, doubleStakes));
        }
        return RoomAnswers.sentThroughLink;
    }

    private async Task<ServerMessage> joinRoomAsync(RoomRequest request, string code)
    {
        if (!byCode.TryGetValue(code, out var room) || room.phase != RoomPhase.Waiting)
            return ServerMessage.error(request.function, "_roomNotFound");
        if (room.kind == RoomKind.Challenge && !string.Equals(room.challengedName, request.playerName, StringComparison.OrdinalIgnoreCase))
            return ServerMessage.error(request.function, "This challenge is for another player");
        var (row, problem) = await entrant(request, room.betTier, room.doubleStakes ? 2 : 1);
        if (problem is not null)
            return ServerMessage.error(request.function, problem);
        try
        {
            if (await tryJoin(room, request, row!))
                return RoomAnswers.sentThroughLink;
        }
        catch (RoomClosedException)
        {
        }
        return ServerMessage.error(request.function, "_roomFull");
    }

    private async Task<bool> tryJoin(Room room, RoomRequest request, PlayerRow row)
    {
        ended.TryRemove(request.playerId, out _);
        byPlayer[request.playerId] = room;
        bool joined;
        try
        {
            joined = await room.joinAsync(request.playerId, row.name, PlayerCard.fromJson(row.toRecord()), request.link);
        }
        catch (RoomClosedException)
        {
            joined = false;
        }
        if (!joined)
            byPlayer.TryRemove(new KeyValuePair<long, Room>(request.playerId, room));
        return joined;
    }

    /// <summary>Set on a node of a cluster: takes a new room's code in the whole cluster; false when another node's room has it.</summary>
    internal Func<string, Task<bool>>? reserveCode;

    /// <summary>Told of a room played on here from its journal, with its people, so other nodes can route them to it.</summary>
    internal Func<string, IReadOnlyCollection<long>, Task>? roomResumed;

    // The rooms whose grain is on this silo ring their turns through that grain's timers; a server
    // whose clock is not the system's (tests that drive a room's clock) keeps the clock's own.
    private readonly ConcurrentDictionary<string, Func<Action, ITurnAlarm>> grainAlarms = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The room of this code has its grain here, which makes its turn alarms.</summary>
    internal void grainHosts(string code, Func<Action, ITurnAlarm> alarms) => grainAlarms[code] = alarms;

    /// <summary>That grain's activation no longer makes them (a later one may).</summary>
    internal void grainHostsNoMore(string code, Func<Action, ITurnAlarm> alarms)
        => grainAlarms.TryRemove(new KeyValuePair<string, Func<Action, ITurnAlarm>>(code, alarms));

    /// <summary>Where a room's turn clock takes its grain's alarm from; null: the clock's own timer only.</summary>
    internal Func<Action, ITurnAlarm?>? turnAlarmsOf(string code) => ReferenceEquals(clock, TimeProvider.System)
        ? ring => grainAlarms.TryGetValue(code, out var make) ? make(ring) : null
        : null;

    /// <summary>Whether a live room of this process has the code.</summary>
    internal bool hosts(string code) => byCode.ContainsKey(code);

    private async Task<Room> newRoomAsync(RoomKind kind, int capacity, int betTier, bool powerups, bool doubleStakes, long ownerId, string? challengedName)
    {
        while (true)
        {
            var code = RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);
            var room = new Room(this, code, kind, capacity, betTier, powerups, doubleStakes, ownerId, challengedName);
            if (byCode.TryAdd(code, room))
            {
                if (reserveCode is null || await reserveCode(code))
                {
                    all[room] = 0;
                    return room;
                }
                byCode.TryRemove(new KeyValuePair<string, Room>(code, room));
            }
            _ = room.shutdownAsync().ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>A room no longer holds the player.</summary>
    internal void forget(long playerId, Room room)
    {
        if (playerId != 0)
            byPlayer.TryRemove(new KeyValuePair<long, Room>(playerId, room));
    }

    internal void closed(Room room)
    {
        matchmaking.remove(room);
        byCode.TryRemove(new KeyValuePair<string, Room>(room.code, room));
        all.TryRemove(room, out _);
    }

    internal void matchSettled(MatchJournal journal)
    {
        Interlocked.Increment(ref settledMatches);
        matchWasSettled?.Invoke(journal);
    }

    public void disconnected(long playerId, long connectionId)
    {
        if (byPlayer.TryGetValue(playerId, out var room))
            room.disconnected(playerId, connectionId);
    }

    public RoomCounts counts()
    {
        int online = 0, friends = 0;
        foreach (var room in all.Keys)
        {
            if (room.kind == RoomKind.Regular)
                online += room.peopleCount;
            else
                friends += room.peopleCount;
        }
        return new RoomCounts(online, friends);
    }

    public RoomCensus census()
    {
        var rooms = new Dictionary<(RoomKind, RoomPhase), int>();
        foreach (var kind in Enum.GetValues<RoomKind>())
        {
            foreach (var phase in Enum.GetValues<RoomPhase>())
                rooms[(kind, phase)] = 0;
        }
        foreach (var room in all.Keys)
            rooms[(room.kind, room.phase)]++;
        var queues = matchmaking.snapshot().Select(q => new QueueLength(q.key, q.rooms.Count, q.rooms.Sum(r => r.peopleCount))).ToList();
        return new RoomCensus(rooms, queues);
    }

    public async Task<IReadOnlyList<RoomSnapshot>> snapshotAsync()
    {
        var rooms = all.Keys.ToList();
        var taken = new List<RoomSnapshot>(rooms.Count);
        foreach (var room in rooms)
        {
            var snapshot = room.snapshotAsync();
            try
            {
                // A room busy with storage is left out rather than holding up the page.
                taken.Add(await snapshot.WaitAsync(TimeSpan.FromSeconds(2)));
            }
            catch (Exception e) when (e is RoomClosedException or TimeoutException)
            {
            }
        }
        return taken.OrderBy(r => r.createdAt).ThenBy(r => r.code, StringComparer.Ordinal).ToList();
    }

    public void economyChanged(EconomyTables economy)
    {
        if (backend is { } attached)
            backend = attached with { economy = economy };
    }

    /// <summary>
    /// Test seam: the process dies here, as far as its matches can tell: no more lease renewals, and
    /// every room stops where it stands, with no refund, settlement or goodbye.
    /// </summary>
    internal void dieForTests()
    {
        lock (leaseGate)
        {
            leasesStopped = true;
            // Nor does a dead process hand its leases back when its host is torn down later.
            died = true;
        }
        leaseTimer?.Dispose();
        roomLedger?.stopJournal();
        foreach (var room in all.Keys)
            room.abandon();
    }

    public async Task shutdownAsync()
    {
        await entries.DisposeAsync();
        var rooms = all.Keys.ToList();
        foreach (var room in rooms)
        {
            try
            {
                await room.shutdownAsync();
            }
            catch (RoomClosedException)
            {
            }
        }
        roomLedger?.stopJournal();
        await stopLeasesAsync();
    }

    private async Task stopLeasesAsync()
    {
        Task last;
        lock (leaseGate)
        {
            leasesStopped = true;
            last = leaseWork;
        }
        if (leaseTimer is not null)
            await leaseTimer.DisposeAsync();
        await last;
        if (died)
            return;
        try
        {
            if (roomLedger is not null)
                await roomLedger.releaseLeasesAsync();
        }
        catch (Exception e)
        {
            RoomLog.leasesKept(logger, e);
        }
    }
}
