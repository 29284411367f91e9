using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Dicewright.Server.Protocol.Requests;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

// The match of a room: start and fees, turns and their timer, rolls, moves, power-ups, chat,
// the state on request, quits, computer seats, places and prizes.
internal sealed partial class Room
{
    private static readonly int[][] seatsFor = [[], [0], [0, 2], [0, 1, 2], [0, 1, 2, 3]];

    private async Task dispatchAsync(RoomSeat seat, RoomRequest request)
    {
        switch (request.function)
        {
            case RequestFunction.StartMatch:
                if (kind == RoomKind.Regular || seat.playerId != ownerId || phase != RoomPhase.Waiting || seats.Count < 2)
                {
                    refuse(seat, request.function, "only the owner starts a room of 2 to 4 players");
                    return;
                }
                await startAsync();
                if (phase == RoomPhase.Waiting)
                    send(seat, new ErrorMessage(request.function, "Not every player could pay the entry fee"));
                return;
            case RequestFunction.RoomSync:
                if (board is null)
                {
                    send(seat, new ErrorMessage(request.function, "The match has not started"));
                    return;
                }
                send(seat, syncMessage());
                return;
            case RequestFunction.QuitRoom:
                quit(seat, tellSelf: true);
                return;
            case RequestFunction.TextMessage when request.parameters is TextMessageParams text:
                await chatAsync(seat, text.message, text.cost);
                return;
            case RequestFunction.RolledDie when request.parameters is RolledDieParams rolled:
                roll(seat, rolled.number);
                return;
            case RequestFunction.MovedPawn when request.parameters is MovedPawnParams moved:
                move(seat, moved.index);
                return;
            case RequestFunction.ActivateBoost or RequestFunction.ActivateShield or RequestFunction.ActivateZap when request.parameters is PowerupParams powerup:
                await powerupAsync(seat, request.function, powerup.index);
                return;
            default:
                refuse(seat, request.function, "not a request");
                return;
        }
    }

    // ---- start

    private async Task startAsync()
    {
        if (phase != RoomPhase.Waiting || closed || seats.Count < 2)
            return;
        var fee = (long)tier.entryFee * stakes;
        var id = code + "-" + clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + random.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var planned = new MatchJournal { matchId = id, code = code };
        foreach (var seat in seats.Where(s => !s.isComputer))
            planned.fees.Add((seat.playerId, fee));
        // The seats and the computers' styles are drawn before the fees, so that the journal row the
        // fees open holds the room as it begins: from it another start can play the match on.
        buildBoard(null);
        planned.room = setupOf();
        var shortOf = await ledger.takeFeesAsync(planned);
        if (shortOf.Count > 0)
        {
            board = null;
            foreach (var seat in seats)
            {
                seat.team = null;
                seat.seat = -1;
            }
            foreach (var seat in seats.Where(s => shortOf.Contains(s.playerId)).ToList())
            {
                broadcast(new QuitRoomMessage(seat.name), null);
                removeSeat(seat);
            }
            if (kind == RoomKind.Regular && !closed)
                fillWithComputersAndStart();
            return;
        }
        journal = planned;
        foreach (var seat in seats)
            seat.fee = seat.isComputer ? 0 : fee;
        startChecks();
        startMessage = makeStartMessage();
        broadcast(startMessage, null);
        phase = RoomPhase.Playing;
        RoomLog.started(logger, code, id, seats.Count, seats.Count(s => s.isComputer));
        countStart();
        board!.current = 0;
        board.startGame();
    }

    /// <summary>The board and a team per seat; the computers' styles drawn, or as a journal's room gives them.</summary>
    private void buildBoard(JsonArray? setupSeats)
    {
        var order = seatsFor[seats.Count];
        for (var i = 0; i < seats.Count; i++)
            seats[i].seat = order[i];
        board = new BoardLogic(order, newContext())
        {
            gameMode = powerups ? GameMode.Magnate : GameMode.Classic,
            turnTime = 0,
        };
        for (var i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            var team = board.teamMap[seat.seat]!;
            // Remote: the engine waits for the move message instead of moving a lone pawn by itself.
            team.teamType = TeamType.Remote;
            team.info = infoOf(seat.record);
            team.chances = setupSeats is null ? options.MaxChances : (int)setupSeats[i]!["chances"]!;
            if (seat.isComputer)
            {
                if (setupSeats is null)
                {
                    team.strategy = (TeamStrategy)random.Next(3);
                    team.random = random.Next(10) == 0;
                }
                else
                {
                    team.strategy = (TeamStrategy)(int)setupSeats[i]!["strategy"]!;
                    team.random = (bool)setupSeats[i]!["random"]!;
                }
            }
            seat.team = team;
        }
    }

    private StartMatchMessage makeStartMessage()
        => new(code, options.TurnSeconds, powerups, [.. seats.Select(s => new PlayerSeat(s.name, s.seat))]);

    private void countStart()
    {
        if (service.metrics is not { } metrics)
            return;
        metrics.match("started");
        if (kind != RoomKind.Regular)
            return;
        var now = clock.GetUtcNow();
        var filled = seats.Any(s => s.isComputer);
        foreach (var seat in seats.Where(s => !s.isComputer))
            metrics.matchmakingWaited(capacity, betTier, filled, now - seat.joinedAt);
    }

    // ---- turns

    private RoomSeat? seatOfTeam(TeamLogic team)
    {
        foreach (var seat in seats)
        {
            if (seat.team == team)
                return seat;
        }
        return null;
    }

    private bool firstTurnStarted;
    private StartMatchMessage? startMessage;

    private void turnStarted(TeamLogic team)
    {
        if (phase != RoomPhase.Playing || seatOfTeam(team) is not { } seat)
            return;
        // The devices begin the first turn themselves on the start message; naming it again would
        // reach a device after it already rolled and hand it a second turn start.
        if (!firstTurnStarted)
            firstTurnStarted = true;
        else
            broadcast(new SetCurrentPlayerMessage(seat.name), null);
        if (powerups && !replaying)
        {
            // Posted after the engine has finished starting the turn (a purchase may move pawns),
            // and before the turn's timer can post the computer's own step. armTurn counts the
            // generation up by one.
            var generation = turnGeneration + 1;
            loop.post(() => computersShopAsync(generation));
        }
        armTurn(seat);
    }

    /// <summary>At the start of another seat's turn each computer may buy a power-up with its own gems, as the devices' computers do.</summary>
    private async Task computersShopAsync(long generation)
    {
        foreach (var seat in seats.Where(s => s.isComputer).ToList())
        {
            if (generation != turnGeneration || phase != RoomPhase.Playing || board is null)
                return;
            if (seat.team is not { status: TeamStatus.Playing } team || board.current == team.index)
                continue;
            team.evaluateMove(out var function, out var parameters);
            var purchase = function switch
            {
                "activate_immunity" => RequestFunction.ActivateShield,
                "activate_zap" => RequestFunction.ActivateZap,
                "activate_higher_numbers" => RequestFunction.ActivateBoost,
                _ => (RequestFunction?)null,
            };
            if (purchase is { } f)
                await powerupAsync(seat, f, parameters.TryGetValue("index", out var index) ? index : 0);
        }
    }

    /// <summary>A fresh turn time for the seat on turn; a computer is asked to act instead.</summary>
    private void armTurn(RoomSeat seat)
    {
        var generation = ++turnGeneration;
        // Played again from a journal the timers wait for the resume; a resumed room waits for its people.
        if (replaying || paused)
            return;
        if (seat.isComputer)
        {
            var delay = computerDelay();
            turnClock.arm(delay, () => computerStep(seat, generation));
            return;
        }
        turnClock.arm(options.TurnSeconds, () => turnTimedOut(seat, generation));
    }

    private void turnTimedOut(RoomSeat seat, long generation)
    {
        if (generation != turnGeneration || phase != RoomPhase.Playing || board is null || seat.team is not { status: TeamStatus.Playing } team || board.current != team.index)
            return;
        note("t", seat);
        team.chances = Math.Max(team.chances - 1, 0);
        if (!replaying)
            RoomLog.missed(logger, code, seat.playerId, team.chances);
        broadcast(new PlayerChanceRefreshMessage(seat.name, team.chances), null);
        if (team.chances <= 0)
        {
            putOut(seat, noted: true);
            return;
        }
        passTurn();
    }

    /// <summary>The turn goes to the next seat in play, never as a repeat.</summary>
    private void passTurn()
    {
        if (board is null || phase != RoomPhase.Playing)
            return;
        board.isRepeatTurn = false;
        board.moveOnToNextTeam();
    }

    private double computerDelay()
    {
        var min = Math.Max(options.ComputerDelayMinSeconds, 0);
        var max = Math.Max(options.ComputerDelayMaxSeconds, min);
        return min + (random.NextDouble() * (max - min));
    }

    private void computerStep(RoomSeat seat, long generation)
    {
        if (generation != turnGeneration || phase != RoomPhase.Playing || board is null || seat.team is not { status: TeamStatus.Playing } team || board.current != team.index)
            return;
        team.evaluateMove(out var function, out var parameters);
        switch (function)
        {
            case "roll_die":
                roll(seat, parameters["number"]);
                break;
            case "move_pawn":
                move(seat, parameters["index"]);
                break;
            default:
                // Nothing to move after the roll: the engine has passed the turn already.
                return;
        }
        // The next step (the move after a roll, or the next turn) is armed by the roll or the turn start.
    }

    // ---- actions

    private bool onTurn(RoomSeat seat, RequestFunction function, out TeamLogic team)
    {
        team = seat.team!;
        if (phase != RoomPhase.Playing || board is null || seat.team is null)
        {
            refuse(seat, function, "no match is running");
            return false;
        }
        if (team.status != TeamStatus.Playing)
        {
            refuse(seat, function, "out of play");
            return false;
        }
        if (board.current != team.index)
        {
            refuse(seat, function, "out of turn");
            return false;
        }
        return true;
    }

    private void roll(RoomSeat seat, long? number)
    {
        if (!onTurn(seat, RequestFunction.RolledDie, out var team))
            return;
        if (team.currentNum != -1)
        {
            refuse(seat, RequestFunction.RolledDie, "a second roll in one turn");
            return;
        }
        var boosted = team.boostedRollsLeft > 0;
        if (number is not { } n || n < (boosted ? 4 : 1) || n > 6)
        {
            refuse(seat, RequestFunction.RolledDie, "a roll out of range");
            return;
        }
        checkRoll(seat, team, (int)n, boosted);
        broadcast(new RolledDieMessage(seat.name, n), null);
        var generation = turnGeneration;
        noteRoll(seat, team, (int)n);
        team.roll((int)n);
        // Still this seat's turn with a pawn to move: the move gets a fresh turn time, as on the devices.
        if (phase == RoomPhase.Playing && generation == turnGeneration && board!.current == team.index && team.currentNum > 0)
            armTurn(seat);
    }

    private void move(RoomSeat seat, long? index)
    {
        if (!onTurn(seat, RequestFunction.MovedPawn, out var team))
            return;
        if (team.currentNum <= 0)
        {
            refuse(seat, RequestFunction.MovedPawn, "a move before the roll");
            return;
        }
        if (index is not { } i || i < 0 || i > 3 || !team.pawns[i].canMove(team.currentNum))
        {
            refuse(seat, RequestFunction.MovedPawn, "a move the rules do not allow");
            return;
        }
        note("m", seat, i);
        // The echo goes out from the observer, before the places and the next turn.
        team.pawns[i].move();
        checkOnlyComputersLeft();
    }

    private async Task powerupAsync(RoomSeat seat, RequestFunction function, long index)
    {
        if (!powerupAllowed(seat, function, index, out var cost))
            return;
        var team = seat.team!;
        var entry = entryOf(powerupEntryKind(function), seat, index);
        if (!seat.isComputer)
        {
            // The entry is written with the payment, in its transaction.
            var key = "powerup:" + matchId + purchaseRun + ":" + seat.playerId + ":" + (++seat.purchases);
            var waiting = takeWaiting();
            bool? paid;
            try
            {
                paid = await ledger.chargeWithEntryAsync(seat.playerId, key, 0, -cost, "power-up", matchId, waiting, (nextEntry, entry));
            }
            catch (Exception)
            {
                putBack(waiting);
                throw;
            }
            if (paid is null)
            {
                lostTheMatch();
                return;
            }
            if (paid == false)
            {
                refuse(seat, function, "not enough gems");
                return;
            }
            nextEntry++;
        }
        else
        {
            note(entry);
        }
        if (phase != RoomPhase.Playing || team.status != TeamStatus.Playing)
            return;
        applyPowerup(seat, function, index);
    }

    private bool powerupAllowed(RoomSeat seat, RequestFunction function, long index, out long cost)
    {
        cost = 0;
        if (phase != RoomPhase.Playing || board is null || seat.team is not { status: TeamStatus.Playing } team)
        {
            refuse(seat, function, "no match is running");
            return false;
        }
        if (!powerups)
        {
            refuse(seat, function, "power-ups are off in this room");
            return false;
        }
        if (function != RequestFunction.ActivateBoost && (index < 0 || index > 3))
        {
            refuse(seat, function, "no such pawn");
            return false;
        }
        var pawn = team.pawns[function == RequestFunction.ActivateBoost ? 0 : (int)index];
        bool allowed;
        (allowed, cost) = function switch
        {
            RequestFunction.ActivateBoost => (true, economy.boostCost),
            RequestFunction.ActivateShield => (pawn.canBeShielded(), economy.shieldCost),
            _ => (pawn.canActivateZap(), economy.zapCost),
        };
        if (!allowed)
        {
            refuse(seat, function, "the rules refuse it");
            return false;
        }
        return true;
    }

    private void applyPowerup(RoomSeat seat, RequestFunction function, long index)
    {
        var team = seat.team!;
        switch (function)
        {
            case RequestFunction.ActivateBoost:
                team.activateBoost();
                broadcast(new ActivateBoostMessage(seat.name), null);
                break;
            case RequestFunction.ActivateShield:
                team.activateShield((int)index);
                broadcast(new ActivateShieldMessage(seat.name, index), null);
                break;
            default:
                team.activateZap((int)index);
                broadcast(new ActivateZapMessage(seat.name, index), null);
                break;
        }
    }

    private async Task chatAsync(RoomSeat seat, string message, long cost)
    {
        if (message.Length == 0 || message.Length > options.MaxChatLength || cost < 0 || cost > options.MaxChatCost)
        {
            refuse(seat, RequestFunction.TextMessage, "a chat message out of bounds");
            return;
        }
        if (cost > 0)
        {
            var key = "chat:" + code + ":" + createdAt.ToUnixTimeMilliseconds() + ":" + seat.playerId + ":" + (++seat.purchases);
            if (!await ledger.chargeAsync(seat.playerId, key, -cost, 0, "chat"))
            {
                refuse(seat, RequestFunction.TextMessage, "not enough coins");
                return;
            }
        }
        broadcast(new ChatMessage(seat.name, message, cost), null);
    }

    private RoomSyncMessage syncMessage()
    {
        var current = board!.teamMap[board.current];
        var list = new SyncedSeat[seats.Count];
        for (var i = 0; i < seats.Count; i++)
        {
            var team = seats[i].team!;
            list[i] = new SyncedSeat(seats[i].name, [team.pawns[0].totalSteps, team.pawns[1].totalSteps, team.pawns[2].totalSteps, team.pawns[3].totalSteps, team.chances]);
        }
        return new RoomSyncMessage(current is null ? null : seatOfTeam(current)?.name, list);
    }

    /// <summary>The state as the journal keeps it with the results.</summary>
    private JsonObject syncState() => syncMessage().toJson();

    // ---- the check of sixes

    // The devices roll their own dice and the protocol keeps it so; what the server can do is judge
    // each person's numbers against the honest die from the first roll, carry the score from match
    // to match, and hold the prizes of a match in which somebody is flagged.
    private void startChecks()
    {
        foreach (var seat in seats.Where(s => !s.isComputer))
        {
            var carried = journal!.checks.FirstOrDefault(c => c.playerId == seat.playerId) ?? new Storage.DiceCheckRow(seat.playerId, 0, 0, null);
            seat.check = new Core.Dice.RollCheck(carried.score, carried.rolls, options.DiceCheckSixShare, options.DiceAlarmScore);
            seat.flaggedAt = carried.flaggedAt;
            if (seat.check.flagged)
            {
                journal.held = true;
                if (replaying)
                    continue;
                service.metrics?.diceFlagged(earlier: true);
                RoomLog.flaggedPlays(logger, code, seat.playerId, seat.name, Math.Round(seat.check.score, 2), journal.matchId);
            }
        }
    }

    private void checkRoll(RoomSeat seat, Core.Rules.TeamLogic team, int number, bool boosted)
    {
        if (seat.check is not { } check)
            return;
        Span<int> squares = [team.pawns[0].totalSteps, team.pawns[1].totalSteps, team.pawns[2].totalSteps, team.pawns[3].totalSteps];
        if (!check.add(number, Core.Dice.HonestDie.isStuck(squares), boosted))
            return;
        journal!.held = true;
        seat.flaggedAt ??= clock.GetUtcNow().ToUnixTimeSeconds();
        // Counted and told when the roll was first taken.
        if (replaying)
            return;
        service.metrics?.diceFlagged(earlier: false);
        RoomLog.diceFlagged(logger, code, seat.playerId, seat.name, Math.Round(check.score, 2), check.rolls, journal.matchId);
    }

    /// <summary>Each person's check as it stands, into the journal, to be stored with the end of the match.</summary>
    private void keepChecks()
    {
        if (journal is null)
            return;
        journal.checks.Clear();
        foreach (var seat in seats.Where(s => s.check is not null))
            journal.checks.Add(new Storage.DiceCheckRow(seat.playerId, seat.check!.score, seat.check.rolls, seat.flaggedAt));
    }

    // ---- leaving

    private void quit(RoomSeat seat, bool tellSelf)
    {
        broadcast(new QuitRoomMessage(seat.name), tellSelf ? null : seat);
        if (phase == RoomPhase.Waiting)
        {
            removeSeat(seat);
            return;
        }
        service.forget(seat.playerId, this);
        if (phase != RoomPhase.Playing)
            return;
        note("q", seat);
        seat.quit = true;
        if (seat.team is { status: TeamStatus.Playing })
            putOut(seat, noted: true);
    }

    /// <summary>Out of play with the worst free place; the turn moves on if it was this seat's.</summary>
    /// <param name="noted">The journal has the step that puts the seat out already (a quit, a last missed turn).</param>
    private void putOut(RoomSeat seat, bool noted = false)
    {
        if (board is null || seat.team is not { status: TeamStatus.Playing } team)
            return;
        if (!noted)
            note("o", seat);
        var wasCurrent = board.current == team.index;
        if (wasCurrent)
            board.isRepeatTurn = false;
        team.updateStatus(TeamStatus.Quit);
        if (wasCurrent)
            passTurn();
        checkOnlyComputersLeft();
    }

    /// <summary>Nobody left to play against the computers: they take the remaining places, furthest along first.</summary>
    private void checkOnlyComputersLeft()
    {
        if (board is null || phase != RoomPhase.Playing)
            return;
        if (seats.Any(s => !s.isComputer && s.team is { status: TeamStatus.Playing }))
            return;
        var left = seats.Where(s => s.team is { status: TeamStatus.Playing })
            .OrderByDescending(s => s.team!.pawns.Sum(p => p.totalSteps))
            .ToList();
        foreach (var seat in left)
        {
            if (phase != RoomPhase.Playing)
                break;
            seat.team!.updateStatus(TeamStatus.Finished);
        }
    }

    // ---- places, prizes, the end

    private readonly Dictionary<long, MatchResult> results = [];
    private readonly List<JsonObject> finishes = [];

    private void teamFinished(TeamLogic team)
    {
        if (seatOfTeam(team) is not { } seat)
            return;
        var place = team.position;
        var prize = team.status == TeamStatus.Finished ? (long)tier.prizeFor(seats.Count, place) * stakes : 0;
        if (team.status == TeamStatus.Finished)
        {
            var finished = new PlayerFinishedMessage(seat.name, place, (ulong)prize);
            finishes.Add(finished.toJson());
            broadcast(finished, null);
        }
        if (!seat.isComputer)
            results[seat.playerId] = new MatchResult(seat.playerId, place, prize);
    }

    // The places are decided; the settlement runs once, posted here or by a shutdown that overtook it.
    private bool matchOver;
    private bool settlementBegun;

    private void matchEnded()
    {
        if (phase != RoomPhase.Playing)
            return;
        phase = RoomPhase.Ended;
        matchOver = true;
        turnGeneration++;
        // Played again from a journal the settlement waits for the resume.
        if (!replaying)
            loop.post(settleAsync);
    }

    private async Task settleAsync()
    {
        if (journal is null || settlementBegun)
            return;
        settlementBegun = true;
        foreach (var seat in seats.Where(s => !s.isComputer))
        {
            if (!results.ContainsKey(seat.playerId))
                results[seat.playerId] = new MatchResult(seat.playerId, seat.team?.position ?? seats.Count, 0);
        }
        journal.results.Clear();
        journal.results.AddRange(seats.Where(s => !s.isComputer).Select(s => results[s.playerId]));
        // Kept with the results, so a start after a crash in the middle of paying can tell them too.
        journal.lastState = syncState();
        journal.finishes.Clear();
        journal.finishes.AddRange(finishes.Select(f => (JsonObject)f.DeepClone()));
        keepChecks();
        // The last steps go to the journal ahead of the results (the writer keeps the order, and most
        // often one transaction takes both): should the results never be written, the next start
        // plays the match to this end again.
        flushJournal();
        // A device that lost its link near the end learns the end when it asks for the state again.
        var ending = EndedMatch.settled(journal)!;
        service.rememberEnded(seats.Where(s => !s.isComputer && service.isIn(s.playerId, this)).Select(s => s.playerId), ending);
        // From here on the people are answered from the ended match, so a next match request never
        // waits for this room's bookings.
        foreach (var seat in seats)
            service.forget(seat.playerId, this);
        try
        {
            var state = await ledger.settleAsync(journal);
            if (state is RoomLedger.Settled or RoomLedger.Held)
            {
                RoomLog.ended(logger, journal.matchId);
                service.matchSettled(journal);
            }
            else if (state == RoomLedger.Refunded)
            {
                // Another server called the match off while this one could not renew its lease: the
                // fees came back and no prize was paid, which is what the devices are told.
                service.replaceEnded(ending, EndedMatch.refunded(journal));
            }
        }
        catch (Exception e)
        {
            // The journal row stays "settling"; this server's next start (or another server, after
            // this one stops) pays what is missing, each prize once.
            RoomLog.settlementFailed(logger, e, journal.matchId);
        }
        close();
    }

    private sealed class Observer(Room room) : IMatchObserver
    {
        public void turnStarted(TeamLogic team) => room.turnStarted(team);

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) { }

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
        {
            if (room.seatOfTeam(pawn.team) is { } seat)
                room.broadcast(new MovedPawnMessage(seat.name, pawn.index, to), null);
        }

        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

        public void teamFinished(TeamLogic team) => room.teamFinished(team);

        public void matchEnded(BoardLogic board) => room.matchEnded();
    }
}
