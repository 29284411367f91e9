using Dicewright.Server.Storage;

namespace Dicewright.Server.Rooms;

// The journals of all running matches of this node go out together: a room hands each accepted
// step over as it takes it, and one write carries the steps of every room then due (one read
// finding which of them this node still holds, then all their rows), instead of a write, a timer
// and a transaction's turn per room. A write goes every tenth of the flush period with the matches
// whose oldest step waited most of it, so the writer is never held for all of them at once. The
// leases are renewed by their own timer.
public sealed partial class RoomLedger
{
    private readonly Lock journalGate = new();
    private readonly Dictionary<string, PendingJournal> pendingJournals = new(StringComparer.Ordinal);
    private ITimer? journalTimer;
    private bool journalArmed;
    private bool journalStopped;

    /// <summary>Matches with entries not yet handed to a write.</summary>
    public int journalWaiting
    {
        get
        {
            lock (journalGate)
                return pendingJournals.Count;
        }
    }

    /// <summary>How long an accepted step waits at most before the write that carries it begins.</summary>
    public TimeSpan journalFlushEvery { get; init; } = TimeSpan.FromSeconds(0.5);

    // Writes in one flush period: each takes the matches then due.
    private const int Slices = 10;

    private TimeSpan slice => journalFlushEvery / Slices;

    private sealed class PendingJournal(Action lost, long since)
    {
        public readonly List<(long seq, string data)> entries = [];

        public readonly Action lost = lost;

        /// <summary>When the oldest of the entries came (the clock's timestamp).</summary>
        public long since = since;
    }

    /// <summary>
    /// An accepted step of a running match this server holds, written with the next flush (entries
    /// of one match come in the order of their numbers). <paramref name="lost"/> is told when a write
    /// finds the match is not this server's any more; nothing of its entries was written then.
    /// </summary>
    public void journal(string matchId, long seq, string data, Action lost)
    {
        lock (journalGate)
        {
            if (journalStopped)
                return;
            pendingOf(matchId, lost).entries.Add((seq, data));
            arm();
        }
    }

    /// <summary>What waits of one match, taken out to go with a write of the caller's (a purchase's).</summary>
    public List<(long seq, string data)> takeJournal(string matchId)
    {
        lock (journalGate)
            return pendingJournals.Remove(matchId, out var pending) ? pending.entries : [];
    }

    /// <summary>Entries taken out whose write failed: they go ahead of any that came since, with the next flush.</summary>
    public void returnJournal(string matchId, List<(long seq, string data)> entries, Action lost)
    {
        if (entries.Count == 0)
            return;
        lock (journalGate)
        {
            if (journalStopped)
                return;
            pendingOf(matchId, lost).entries.InsertRange(0, entries);
            arm();
        }
    }

    /// <summary>
    /// Writes what waits of one match now, behind every journal write already on its way (a match's
    /// last steps, ahead of its results); false when the match is not this server's any more. On a
    /// failure the entries wait for the next flush.
    /// </summary>
    public async Task<bool> flushJournalAsync(string matchId, Action lost)
    {
        List<(long seq, string data)> entries;
        Task<bool> writing;
        // Taken and queued under the gate, so no flush of the same entries can pass this write.
        lock (journalGate)
        {
            entries = pendingJournals.Remove(matchId, out var pending) ? pending.entries : [];
            writing = journalAsync(matchId, entries);
        }
        try
        {
            return await writing;
        }
        catch (Exception)
        {
            returnJournal(matchId, entries, lost);
            throw;
        }
    }

    private PendingJournal pendingOf(string matchId, Action lost)
    {
        if (!pendingJournals.TryGetValue(matchId, out var pending))
            pendingJournals[matchId] = pending = new PendingJournal(lost, clock.GetTimestamp());
        return pending;
    }

    /// <summary>
    /// No more periodic writes: what waits is dropped, as a process that stops here would lose it
    /// (at a clean stop the rooms have paid or refunded their matches by then).
    /// </summary>
    public void stopJournal()
    {
        lock (journalGate)
        {
            journalStopped = true;
            pendingJournals.Clear();
            journalTimer?.Dispose();
        }
    }

    // Under the gate: the first entry after a flush arms the next one.
    private void arm()
    {
        if (journalArmed || journalStopped)
            return;
        journalArmed = true;
        journalTimer ??= clock.CreateTimer(static ledger => ((RoomLedger)ledger!).flushJournals(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        journalTimer.Change(slice, Timeout.InfiniteTimeSpan);
    }

    private void flushJournals()
    {
        var taken = new Dictionary<string, PendingJournal>(StringComparer.Ordinal);
        Task<HashSet<string>> writing;
        lock (journalGate)
        {
            journalArmed = false;
            if (pendingJournals.Count == 0 || journalStopped)
                return;
            // Due: taken by the write at the next slice would be past the flush period.
            var dueBy = clock.GetTimestamp() - (long)((journalFlushEvery - slice).TotalSeconds * clock.TimestampFrequency);
            foreach (var (matchId, pending) in pendingJournals)
            {
                if (pending.since <= dueBy)
                    taken[matchId] = pending;
            }
            foreach (var matchId in taken.Keys)
                pendingJournals.Remove(matchId);
            if (pendingJournals.Count > 0)
                arm();
            if (taken.Count == 0)
                return;
            writing = write(tx => writeJournals(tx, taken));
        }
        _ = finishAsync();

        async Task finishAsync()
        {
            HashSet<string> held;
            try
            {
                held = await writing;
            }
            catch (Exception e)
            {
                RoomLog.journalsFailed(logger, e, taken.Count);
                foreach (var (matchId, pending) in taken)
                    returnJournal(matchId, pending.entries, pending.lost);
                return;
            }
            foreach (var (matchId, pending) in taken)
            {
                if (!held.Contains(matchId))
                    pending.lost();
            }
        }
    }

    // Only the rows of matches this node still holds are written.
    private async Task<HashSet<string>> writeJournals(StoreTransaction tx, Dictionary<string, PendingJournal> taken)
    {
        var held = await tx.heldRoomMatches(taken.Keys, nodeId);
        var rows = new List<(string, IReadOnlyList<(long seq, string data)>)>(held.Count);
        foreach (var (matchId, pending) in taken)
        {
            if (held.Contains(matchId))
                rows.Add((matchId, pending.entries));
        }
        await tx.insertMatchEntries(rows);
        return held;
    }
}
