using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Server.Economy;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>
/// One room: its seats, and once started its match, run by the rules engine on the server's own copy
/// of the pawns. A state machine on its own <see cref="RoomLoop"/>: requests, timers and disconnects
/// come in as items, messages go out through the players' links. It reaches coins only through the
/// <see cref="RoomLedger"/> and the rest of the server only through <see cref="RoomService"/>, so it
/// can be hosted elsewhere later.
/// </summary>
internal sealed partial class Room
{
    private readonly RoomService service;
    private readonly RoomOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly RoomLedger ledger;
    private readonly EconomyTables economy;
    private readonly RoomLoop loop;
    private readonly Random random;
    private readonly List<RoomSeat> seats = new(4);
    private readonly HashSet<ITimer> timers = [];
    // Every turn re-arms it: one timer per room, not one per turn left behind for the whole turn time.
    private TurnClock? turnTimer;
    private TurnClock turnClock => turnTimer ??= new TurnClock(clock, loop, service.turnAlarmsOf(code));

    /// <summary>Whether the room's latest turn alarm rings through its grain (tests).</summary>
    internal bool turnsRingOnGrain => turnTimer?.onGrain == true;
    private readonly MatchJournal journalTemplate;

    private BoardLogic? board;
    private MatchJournal? journal;
    private long turnGeneration;
    private bool closed;

    public Room(RoomService service, string code, RoomKind kind, int capacity, int betTier, bool powerups, bool doubleStakes, long ownerId, string? challengedName)
    {
        this.service = service;
        options = service.roomOptions;
        clock = service.clock;
        logger = service.logger;
        ledger = service.ledger;
        economy = service.economy;
        this.code = code;
        this.kind = kind;
        this.capacity = capacity;
        this.betTier = betTier;
        this.powerups = powerups;
        this.doubleStakes = doubleStakes;
        this.ownerId = ownerId;
        this.challengedName = challengedName;
        random = new SeededRandom(service.nextSeed());
        journalTemplate = new MatchJournal { matchId = code };
        loop = new RoomLoop(e => RoomLog.failed(logger, e, code), sendStep);
        createdAt = clock.GetUtcNow();
    }

    public string code { get; }
    public RoomKind kind { get; }
    public int capacity { get; }
    public int betTier { get; }
    public bool powerups { get; }
    public bool doubleStakes { get; }
    public long ownerId { get; }
    public string? challengedName { get; }
    public DateTimeOffset createdAt { get; }

    /// <summary>Read from other threads for counts only.</summary>
    public volatile RoomPhase phase;

    public volatile int peopleCount;

    public string matchId => journal?.matchId ?? "";

    private BetTier tier => economy.betTiers[betTier];

    private long stakes => doubleStakes ? 2 : 1;

    public Task completion => loop.completion;

    // ---- entry points, each run on the room's loop

    /// <summary>A person takes a seat; false when the room is full, started or closed.</summary>
    public Task<bool> joinAsync(long playerId, string name, PlayerCard record, IClientLink link)
        => ask(() => Task.FromResult(join(playerId, name, record, link)));

    public Task<ServerMessage> handleAsync(RoomRequest request) => ask(async () =>
    {
        var seat = seatOf(request.playerId);
        if (seat is null)
            return ServerMessage.error(request.function, "You are not in this room");
        if (seat.link?.connectionId != request.link.connectionId)
        {
            seat.link = request.link;
            seat.connected = true;
            seat.disconnects++;
        }
        seat.connected = true;
        cameBack(seat);
        await dispatchAsync(seat, request);
        return RoomAnswers.sentThroughLink;
    });

    /// <summary>
    /// The same request again from a seated person (a device that gave up waiting resends it on a
    /// new connection): the room is announced again on the new link, with the start and the state
    /// when it has started. False when the person has no seat here any more.
    /// </summary>
    public Task<bool> rejoinAsync(long playerId, IClientLink link) => ask(() =>
    {
        if (seatOf(playerId) is not { } seat || phase == RoomPhase.Ended || seat.team is { status: not TeamStatus.Playing })
            return Task.FromResult(false);
        seat.link = link;
        seat.connected = true;
        seat.disconnects++;
        cameBack(seat);
        send(seat, new RoomStartedMessage(code, [.. seats.Where(s => s != seat).Select(s => s.record)], betTier));
        if (phase == RoomPhase.Playing && startMessage is not null && board is not null)
        {
            send(seat, startMessage);
            send(seat, syncMessage());
        }
        return Task.FromResult(true);
    });

    /// <summary>The challenged buddy declines: the challenger is told and the room closes.</summary>
    public Task<bool> rejectAsync(string byName) => ask(() =>
    {
        if (kind != RoomKind.Challenge || phase != RoomPhase.Waiting || !string.Equals(challengedName, byName, StringComparison.OrdinalIgnoreCase))
            return Task.FromResult(false);
        broadcast(new RejectChallengeMessage(challengedName!), null);
        close();
        return Task.FromResult(true);
    });

    /// <summary>A person leaves for another room: a quit, as if sent.</summary>
    public Task leaveAsync(long playerId) => ask(() =>
    {
        if (seatOf(playerId) is { } seat)
            quit(seat, tellSelf: false);
        return Task.FromResult(true);
    });

    public void disconnected(long playerId, long connectionId) => loop.post(() =>
    {
        if (seatOf(playerId) is not { } seat || seat.link?.connectionId != connectionId || !seat.connected)
            return;
        seat.connected = false;
        var count = ++seat.disconnects;
        if (phase == RoomPhase.Waiting)
        {
            broadcast(new PlayerDisconnectedMessage(seat.name), seat);
            removeSeat(seat);
            return;
        }
        if (phase != RoomPhase.Playing)
            return;
        keepSeatForGrace(seat, count);
    });

    // Kept in play for the grace period; its turns meanwhile time out as misses. A return or a
    // later drop (a new count) makes the timer stale.
    private void keepSeatForGrace(RoomSeat seat, int count) => after(options.DisconnectGraceSeconds, () =>
    {
        if (seat.connected || seat.disconnects != count || phase != RoomPhase.Playing || seat.team is not { status: TeamStatus.Playing })
            return;
        broadcast(new PlayerDisconnectedMessage(seat.name), seat);
        putOut(seat);
    });

    /// <summary>
    /// Maintenance: a running match is cancelled and its fees refunded; one whose places are decided
    /// is settled now, since its settlement may still be queued behind this; a waiting room just closes.
    /// </summary>
    public Task shutdownAsync() => ask(async () =>
    {
        if (phase == RoomPhase.Playing && journal is not null)
        {
            phase = RoomPhase.Ended;
            keepChecks();
            // Not refunded here when another server took the match over while this one was cut off.
            if (await ledger.refundAsync(journal))
                RoomLog.refunded(logger, journal.matchId, "maintenance");
        }
        else if (matchOver)
            await settleAsync();
        close();
        return true;
    });

    /// <summary>The room as it stands, for the operator.</summary>
    public Task<RoomSnapshot> snapshotAsync() => ask(() =>
    {
        string? current = null;
        if (phase == RoomPhase.Playing && board?.teamMap[board.current] is { } team)
            current = seatOfTeam(team)?.name;
        var list = seats.Select(s => new SeatSnapshot(s.name, s.playerId, s.seat, !s.isComputer && s.connected, s.team?.chances ?? options.MaxChances,
            s.team is { } t ? [t.pawns[0].totalSteps, t.pawns[1].totalSteps, t.pawns[2].totalSteps, t.pawns[3].totalSteps] : [],
            s.team?.status.ToString() ?? "Waiting")).ToList();
        return Task.FromResult(new RoomSnapshot(code, kind, phase, capacity, betTier, powerups, doubleStakes, matchId, createdAt, current, list));
    });

    private async Task<T> ask<T>(Func<Task<T>> item)
    {
        try
        {
            return await loop.ask(item);
        }
        catch (ObjectDisposedException)
        {
            throw new RoomClosedException();
        }
    }

    // ---- seats

    private RoomSeat? seatOf(long playerId)
    {
        foreach (var seat in seats)
        {
            if (seat.playerId == playerId && playerId != 0)
                return seat;
        }
        return null;
    }

    private bool join(long playerId, string name, PlayerCard record, IClientLink link)
    {
        if (closed || phase != RoomPhase.Waiting || seats.Count >= capacity || seatOf(playerId) is not null)
            return false;
        if (seats.Any(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase)))
            return false;
        PlayerCard[] others = [.. seats.Select(s => s.record)];
        var seat = new RoomSeat { playerId = playerId, name = name, record = record, link = link, joinedAt = clock.GetUtcNow() };
        seats.Add(seat);
        peopleCount = seats.Count(s => !s.isComputer);
        send(seat, new RoomStartedMessage(code, others, betTier));
        broadcast(new NewPlayerAddedMessage(name, record), seat);
        if (seats.Count == 1)
        {
            if (kind == RoomKind.Regular)
                after(options.MatchmakingWaitSeconds, fillWithComputersAndStart);
            else
                after(options.WaitingRoomLifetimeSeconds, () =>
                {
                    if (phase == RoomPhase.Waiting)
                        closeWaiting("The room waited too long and has closed");
                });
        }
        if (kind == RoomKind.Regular && seats.Count == capacity)
        {
            service.matchmaking.remove(this);
            loop.post(startAsync);
        }
        return true;
    }

    private void fillWithComputersAndStart()
    {
        if (phase != RoomPhase.Waiting || closed)
            return;
        service.matchmaking.remove(this);
        while (seats.Count < capacity)
        {
            var seat = ComputerPlayers.make(random, seats.Select(s => s.name));
            seats.Add(seat);
            broadcast(new NewPlayerAddedMessage(seat.name, seat.record), null);
        }
        loop.post(startAsync);
    }

    private void removeSeat(RoomSeat seat)
    {
        seats.Remove(seat);
        service.forget(seat.playerId, this);
        peopleCount = seats.Count(s => !s.isComputer);
        if (peopleCount == 0)
            close();
        // Only the owner can start a room by code, so without the owner nobody could.
        else if (kind != RoomKind.Regular && phase == RoomPhase.Waiting && seat.playerId == ownerId)
            closeWaiting("The room's owner has left");
    }

    /// <summary>A room that will never start closes, and the people waiting in it are told, so their waiting ends.</summary>
    private void closeWaiting(string reason)
    {
        foreach (var seat in seats)
            send(seat, new ErrorMessage(RequestFunction.QuitRoom, reason));
        close();
    }

    private void close()
    {
        if (closed)
            return;
        closed = true;
        if (phase != RoomPhase.Ended)
            phase = RoomPhase.Ended;
        foreach (var timer in timers)
            timer.Dispose();
        timers.Clear();
        turnTimer?.Dispose();
        foreach (var seat in seats)
            service.forget(seat.playerId, this);
        service.closed(this);
        loop.close();
    }

    // ---- messages

    private void send(RoomSeat seat, ServerMessage message)
    {
        if (linkOf(seat) is { } link)
            link.trySend(message);
    }

    // A step's messages to one connection leave together: the link is corked at the first and
    // uncorked when the step is over.
    private IClientLink? linkOf(RoomSeat seat)
    {
        if (seat.isComputer || !seat.connected || seat.link is not { } link)
            return null;
        if (!corked.Contains(link))
        {
            link.cork();
            corked.Add(link);
        }
        return link;
    }

    private readonly List<IClientLink> corked = [];

    private void sendStep()
    {
        foreach (var link in corked)
            link.uncork();
        corked.Clear();
    }

    /// <summary>To every person in the room but <paramref name="except"/>.</summary>
    private void broadcast(ServerMessage message, RoomSeat? except)
    {
        // Every seat gets the same bytes before its own key encrypts them: written once.
        var plain = MessageBytes.of(message);
        try
        {
            foreach (var seat in seats)
            {
                if (seat != except && linkOf(seat) is { } link)
                    link.trySend(message, plain.span);
            }
        }
        finally
        {
            plain.release();
        }
        messagesSent += seats.Count;
    }

    private void refuse(RoomSeat seat, RequestFunction function, string reason)
    {
        // Every entry of a journal was accepted once; one refused now means the journal does not fit this room.
        if (replaying)
            throw new InvalidDataException("the journal's " + function + " of " + seat.name + " is refused: " + reason);
        RoomLog.refused(logger, code, function.ToString(), seat.playerId, reason);
        send(seat, new ErrorMessage(function, "refused: " + reason));
    }

    /// <summary>Messages the room sent, for the load figures.</summary>
    public long messagesSent;

    // ---- timers

    private void after(double seconds, Action action)
    {
        if (closed)
            return;
        ITimer? timer = null;
        timer = clock.CreateTimer(_ => loop.post(() =>
        {
            if (timer is not null && timers.Remove(timer))
                timer.Dispose();
            if (!closed)
                action();
        }), null, TimeSpan.FromSeconds(Math.Max(seconds, 0)), Timeout.InfiniteTimeSpan);
        timers.Add(timer);
    }

    private MatchContext newContext() => new()
    {
        random = random,
        powerupCosts = economy.powerupCosts,
        log = NullGameLog.Instance,
        observer = new Observer(this),
    };

    // The rules engine's record has no place for the computer's mark.
    private static PlayerInfo infoOf(PlayerCard record)
        => PlayerInfo.fromJson((record with { computer = false }).toJson()) ?? new PlayerInfo();
}
