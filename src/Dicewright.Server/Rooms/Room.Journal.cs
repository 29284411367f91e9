using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

// The journal of a running match: every accepted step that changes the board, numbered, written
// with the journals of the node's other rooms through the ledger's writer; and the same room built
// again from it on another start, waiting for its people to come back.
internal sealed partial class Room
{
    // Played again from a journal: nothing is sent, armed, posted, counted or written.
    private bool replaying;

    // Resumed and nobody back yet: no turn runs out and no computer acts.
    private bool paused;

    private long nextEntry;
    private Action? lostCallback;

    // Purchase keys of a resumed room differ from those of the runs before it, whose counts are gone.
    private string purchaseRun = "";

    private DateTimeOffset? resumedAt;

    // ---- writing

    private static string entryOf(string kind, RoomSeat seat, long? value = null, string? more = null)
    {
        var text = new StringBuilder("[\"").Append(kind).Append("\",").Append(seat.seat.ToString(CultureInfo.InvariantCulture));
        if (value is { } v)
            text.Append(',').Append(v.ToString(CultureInfo.InvariantCulture));
        if (more is not null)
            text.Append(',').Append(more);
        return text.Append(']').ToString();
    }

    private static string powerupEntryKind(RequestFunction function) => function switch
    {
        RequestFunction.ActivateBoost => "b",
        RequestFunction.ActivateShield => "s",
        _ => "z",
    };

    private void note(string kind, RoomSeat seat, long? value = null) => note(entryOf(kind, seat, value));

    // A computer's die bends its chances by its history, which goes with its roll.
    private void noteRoll(RoomSeat seat, TeamLogic team, int number) => note(seat.isComputer
        ? entryOf("r", seat, number, team.dieLogic.rollsWithSix.ToString(CultureInfo.InvariantCulture) + "," + team.dieLogic.rollsWithoutSix.ToString(CultureInfo.InvariantCulture))
        : entryOf("r", seat, number));

    // Told by the node's journal writer, from its own thread.
    private Action lost => lostCallback ??= () => loop.post(lostTheMatch);

    // The node writes the journals of all its rooms together, once per flush period.
    private void note(string entry)
    {
        if (replaying || journal is null)
            return;
        ledger.journal(journal.matchId, nextEntry++, entry, lost);
    }

    private List<(long seq, string data)> takeWaiting() => journal is null ? [] : ledger.takeJournal(journal.matchId);

    private void putBack(List<(long seq, string data)> entries)
    {
        if (journal is not null)
            ledger.returnJournal(journal.matchId, entries, lost);
    }

    /// <summary>What waits of this match is written now, ahead of whatever the room writes next (the results).</summary>
    private void flushJournal()
    {
        if (journal is null)
            return;
        var id = journal.matchId;
        // Not waited for on the loop: the room goes on while the entries are written.
        _ = writeAsync();

        async Task writeAsync()
        {
            try
            {
                if (!await ledger.flushJournalAsync(id, lost))
                    loop.post(lostTheMatch);
            }
            catch (Exception e)
            {
                // The entries went back to wait for the node's next write.
                RoomLog.journalFailed(logger, e, id);
            }
        }
    }

    /// <summary>Another server took the match over (this one could not renew its lease in time): this room stops.</summary>
    private void lostTheMatch()
    {
        if (phase != RoomPhase.Playing || closed)
            return;
        RoomLog.journalTakenOver(logger, matchId);
        phase = RoomPhase.Ended;
        close();
    }

    /// <summary>The room as its match begins, for the journal row.</summary>
    private JsonObject setupOf()
    {
        var list = new JsonArray();
        foreach (var seat in seats)
        {
            var team = seat.team!;
            var entry = new JsonObject
            {
                ["name"] = seat.name,
                ["id"] = seat.playerId,
                ["record"] = seat.record.toJson(),
                ["chances"] = team.chances,
            };
            if (seat.isComputer)
            {
                entry["strategy"] = (int)team.strategy;
                entry["random"] = team.random;
            }
            list.Add(entry);
        }
        return new JsonObject
        {
            ["kind"] = kind.ToString(),
            ["capacity"] = capacity,
            ["bettier"] = betTier,
            ["powerups"] = powerups,
            ["double"] = doubleStakes,
            ["owner"] = ownerId,
            ["challenged"] = challengedName,
            ["seats"] = list,
        };
    }

    // ---- playing it again

    /// <summary>
    /// Plays a match again from its journal row and entries, off the loop, before the room is shared:
    /// the room ends as the live one stood after the last entry applied. Entries in <paramref name="voided"/>
    /// are skipped; the first number missing (a batch that was never written) ends the replay.
    /// </summary>
    public ReplayOutcome replay(MatchJournal from, IReadOnlyList<(long seq, string data)> entries, Func<long, bool> voided)
    {
        replaying = true;
        var setup = from.room ?? throw new InvalidDataException("the journal holds no room");
        foreach (var s in setup["seats"]!.AsArray())
        {
            var record = s!["record"]!.AsArray();
            seats.Add(new RoomSeat { name = (string)s["name"]!, playerId = (long)s["id"]!, record = Protocol.Messages.PlayerCard.fromJson(record), connected = false, joinedAt = clock.GetUtcNow() });
        }
        if (seats.Count is < 2 or > 4)
            throw new InvalidDataException("the journal's room has " + seats.Count + " seats");
        peopleCount = seats.Count(s => !s.isComputer);
        journal = from;
        foreach (var seat in seats)
            seat.fee = from.fees.FirstOrDefault(f => f.playerId == seat.playerId).fee;
        startChecks();
        buildBoard(setup["seats"]!.AsArray());
        startMessage = makeStartMessage();
        phase = RoomPhase.Playing;
        board!.current = 0;
        board.startGame();

        long next = 0, lastRoll = -1;
        var applied = 0;
        foreach (var (seq, data) in entries)
        {
            while (next < seq && voided(next))
                next++;
            if (seq != next)
                break;
            next = seq + 1;
            if (voided(seq))
                continue;
            if (apply(JsonNode.Parse(data)!.AsArray()))
                lastRoll = seq;
            applied++;
        }
        var pending = phase == RoomPhase.Playing && board.teamMap[board.current] is { currentNum: > 0 } ? lastRoll : -1;
        return new ReplayOutcome(next, applied, pending);
    }

    // One entry, through the same steps as when it was taken; true for a roll.
    private bool apply(JsonArray entry)
    {
        var kind = (string)entry[0]!;
        if (kind == "u")
            return false;
        var at = (int)entry[1]!;
        var seat = seats.FirstOrDefault(s => s.seat == at) ?? throw new InvalidDataException("no seat " + at + " in the journal's room");
        switch (kind)
        {
            case "r":
                if (entry.Count > 4 && seat.team is { } team)
                {
                    team.dieLogic.rollsWithSix = (int)entry[3]!;
                    team.dieLogic.rollsWithoutSix = (int)entry[4]!;
                }
                roll(seat, (long)entry[2]!);
                return true;
            case "m":
                move(seat, (long)entry[2]!);
                return false;
            case "t":
                turnTimedOut(seat, turnGeneration);
                return false;
            case "o":
                putOut(seat);
                return false;
            case "q":
                quit(seat, tellSelf: false);
                return false;
            case "b":
            case "s":
            case "z":
                var function = kind == "b" ? RequestFunction.ActivateBoost : kind == "s" ? RequestFunction.ActivateShield : RequestFunction.ActivateZap;
                var index = (long)entry[2]!;
                if (powerupAllowed(seat, function, index, out _))
                    applyPowerup(seat, function, index);
                return false;
            default:
                throw new InvalidDataException("an entry of kind '" + kind + "' in the journal");
        }
    }

    /// <summary>
    /// The replayed room goes live on its loop: nobody is connected, nothing runs until one of its
    /// people comes back, and if nobody does within the wait the match is refunded as before.
    /// </summary>
    public void resume(long nextSeq, ReplayOutcome outcome, long voidedRoll, int resumes)
    {
        loop.post(() =>
        {
            replaying = false;
            nextEntry = nextSeq;
            purchaseRun = "#" + resumes.ToString(CultureInfo.InvariantCulture);
            resumedAt = clock.GetUtcNow();
            // Voids what the replay could not reach (after a batch that was never written) and the
            // roll it dropped, so that a later resume plays this one's entries on the same board.
            note("[\"u\"," + outcome.appliedUpTo.ToString(CultureInfo.InvariantCulture) + "," + voidedRoll.ToString(CultureInfo.InvariantCulture) + "]");
            if (matchOver)
                return;
            paused = true;
            after(options.ResumeWaitSeconds, () => loop.post(nobodyCameBackAsync));
        });
    }

    /// <summary>A match whose places the journal decided is settled now; posted once its people reach the room, so they hear the ending.</summary>
    public void settleIfOver() => loop.post(async () =>
    {
        if (matchOver)
            await settleAsync();
    });

    private void cameBack(RoomSeat seat)
    {
        if (resumedAt is not { } at || seat.back || seat.isComputer)
            return;
        seat.back = true;
        RoomLog.backAfterResume(logger, matchId, seat.playerId, Math.Round((clock.GetUtcNow() - at).TotalSeconds, 3));
        if (phase != RoomPhase.Playing || board is null)
            return;
        if (paused)
        {
            paused = false;
            // Those not back yet keep their seats for the usual grace, from now.
            foreach (var other in seats.Where(s => !s.isComputer && !s.back && !s.quit))
                keepSeatForGrace(other, other.disconnects);
            if (board.teamMap[board.current] is { status: TeamStatus.Playing } current && seatOfTeam(current) is { } onTurn)
                armTurn(onTurn);
            return;
        }
        // Its device starts the turn afresh on the state it is sent: so does the room.
        if (board.teamMap[board.current] is { status: TeamStatus.Playing } team && seat.team == team)
            armTurn(seat);
    }

    private async Task nobodyCameBackAsync()
    {
        if (!paused || phase != RoomPhase.Playing || journal is null)
            return;
        phase = RoomPhase.Ended;
        keepChecks();
        // From here on the people are answered from the ending, as after a settlement.
        var ending = EndedMatch.refunded(journal);
        service.rememberEnded(seats.Where(s => !s.isComputer && service.isIn(s.playerId, this)).Select(s => s.playerId), ending);
        foreach (var seat in seats)
            service.forget(seat.playerId, this);
        if (await ledger.refundAsync(journal))
            RoomLog.refunded(logger, journal.matchId, "nobody came back within " + options.ResumeWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s of its resume");
        else
            service.forgetEnded(ending);
        close();
    }

    // ---- for tests

    /// <summary>The room state as the answer to a room sync gives it, and everything else a replay must rebuild.</summary>
    internal (JsonObject sync, string state) describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"current {board!.current} repeat {board.isRepeatTurn} phase {phase}\n");
        foreach (var seat in seats)
        {
            var team = seat.team!;
            text.Append(CultureInfo.InvariantCulture, $"{seat.name}@{seat.seat} {team.status} place {team.position} chances {team.chances} num {team.currentNum} boost {team.boostedRollsLeft} gems {team.info.gems} die {team.dieLogic.rollsWithSix}/{team.dieLogic.rollsWithoutSix}");
            foreach (var pawn in team.pawns)
                text.Append(CultureInfo.InvariantCulture, $" {pawn.totalSteps}:{pawn.shieldChances}");
            if (seat.check is { } check)
                text.Append(CultureInfo.InvariantCulture, $" check {check.score:R}/{check.rolls}");
            text.Append(CultureInfo.InvariantCulture, $" quit {seat.quit}\n");
        }
        foreach (var finished in finishes)
            text.Append(finished.ToJsonString()).Append('\n');
        foreach (var result in results.Values.OrderBy(r => r.playerId))
            text.Append(result).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"held {journal?.held}");
        return (syncState(), text.ToString());
    }

    /// <summary>Test seam: the room as it stands, with the journal written up to it, and the first entry number past it (steps taken later may reach the journal before it is read).</summary>
    internal Task<(JsonObject sync, string state, long journaledUpTo)> probeAsync() => ask(async () =>
    {
        if (journal is not null)
            await ledger.flushJournalAsync(journal.matchId, lost);
        var (sync, state) = describe();
        return (sync, state, nextEntry);
    });

    internal bool isPaused => paused;

    /// <summary>Test seam: the loop takes nothing more (what it runs now finishes); timers and answers go nowhere.</summary>
    internal void abandon() => loop.close();

    /// <summary>The people a resumed room holds: every person seated but those who quit. Read before it goes live.</summary>
    public IEnumerable<long> seatedPeople() => seats.Where(s => !s.isComputer && !s.quit).Select(s => s.playerId).ToList();
}

/// <summary>How far a replay got: the first entry number it did not reach, the entries applied, and a roll left without its move (-1 for none).</summary>
internal readonly record struct ReplayOutcome(long appliedUpTo, int applied, long pendingRoll);
