using System.Text.Json.Nodes;

namespace Dicewright.Server.Rooms;

/// <summary>
/// A running match built again from its journal: the room it began as (from the journal row) and
/// its accepted steps (the entries) played through the room's own rules, so the board, the turn,
/// the chances, the power-ups and the places stand as they did after the last step written.
/// </summary>
internal static class RoomRestore
{
    /// <summary>A room rebuilt, not yet live, with what its resume needs.</summary>
    internal sealed record Rebuilt(Room room, ReplayOutcome outcome, long nextSeq, long voidedRoll, int resumes);

    /// <param name="dropPendingRoll">
    /// A roll whose move never came is left out, so that the seat on turn begins its turn afresh
    /// (its device starts the turn over on the state it is sent); false plays every entry (tests).
    /// </param>
    public static Rebuilt rebuild(RoomService service, MatchJournal journal, IReadOnlyList<(long seq, string data)> entries, bool dropPendingRoll = true)
    {
        var ordered = entries.OrderBy(e => e.seq).ToList();
        var voidedRanges = new List<(long from, long until)>();
        var voidedRolls = new HashSet<long>();
        var resumes = 1;
        foreach (var (seq, data) in ordered)
        {
            if (!data.StartsWith("[\"u\"", StringComparison.Ordinal))
                continue;
            var marker = JsonNode.Parse(data)!.AsArray();
            voidedRanges.Add(((long)marker[1]!, seq));
            if ((long)marker[2]! is >= 0 and var roll)
                voidedRolls.Add(roll);
            resumes++;
        }
        bool voided(long seq) => voidedRolls.Contains(seq) || voidedRanges.Any(r => seq >= r.from && seq < r.until);
        var nextSeq = ordered.Count == 0 ? 0 : ordered[^1].seq + 1;

        var room = open(service, journal);
        var outcome = room.replay(copyOf(journal), ordered, voided);
        var voidedRoll = -1L;
        if (dropPendingRoll && outcome.pendingRoll >= 0)
        {
            voidedRoll = outcome.pendingRoll;
            voidedRolls.Add(voidedRoll);
            room = open(service, journal);
            outcome = room.replay(copyOf(journal), ordered, voided);
        }
        return new Rebuilt(room, outcome, nextSeq, voidedRoll, resumes);
    }

    // Each replay marks its own copy (a flag of the check of sixes, the checks as they stand).
    private static MatchJournal copyOf(MatchJournal journal) => MatchJournal.fromJson(journal.matchId, journal.toJson());

    private static Room open(RoomService service, MatchJournal journal)
    {
        var setup = journal.room ?? throw new InvalidDataException("the journal of " + journal.matchId + " holds no room");
        var kind = Enum.Parse<RoomKind>((string)setup["kind"]!);
        var capacity = (int)setup["capacity"]!;
        var betTier = (int)setup["bettier"]!;
        if (capacity is < 2 or > 4 || betTier < 0 || betTier >= service.economy.betTiers.Count)
            throw new InvalidDataException("the journal's room of " + journal.matchId + " does not fit this server's tables");
        return new Room(service, journal.roomCode, kind, capacity, betTier, (bool)setup["powerups"]!, (bool)setup["double"]!,
            (long)setup["owner"]!, (string?)setup["challenged"]);
    }
}
