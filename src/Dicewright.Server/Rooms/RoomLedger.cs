using System.Data.Common;
using System.Threading.Channels;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>
/// Coins and gems of matches, through the storage's ledger: fees with the journal row of the match in
/// one transaction; the prizes with everybody's results and the closed journal row in one
/// transaction, each under a key of the match and the person, so a settlement run again after a
/// crash pays nobody twice. A match left running by a crash is refunded at the next start; one left
/// settling is settled again.
/// </summary>
public sealed class RoomLedger(GameStore store, TimeProvider clock, ILogger logger)
{
    public const string Running = "running";
    public const string Settling = "settling";
    public const string Settled = "settled";
    public const string Refunded = "refunded";

    /// <summary>The check of sixes flagged a player: the results are written, the prizes wait for an operator.</summary>
    public const string Held = "held";

    /// <summary>A held match an operator voided: every fee was given back and no result counts.</summary>
    public const string Voided = "voided";

    private const int Attempts = 8;

    /// <summary>Test seam: runs between writing a match's results and paying them.</summary>
    internal Func<Task>? beforePayouts;

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string feeKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":fee";

    public static string resultKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":result";

    public static string refundKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":refund";

    /// <summary>Takes every fee and opens the journal row; the ids of people who cannot pay (then nothing is taken).</summary>
    public Task<List<long>> takeFeesAsync(MatchJournal journal) => write(async tx =>
    {
        var shortOf = new List<long>();
        var rows = new List<(PlayerRow row, long fee)>();
        // Rows are taken in one order by every room, so two rooms' fees never wait on each other.
        foreach (var (id, fee) in journal.fees.OrderBy(f => f.playerId))
        {
            var row = await tx.findPlayerByIdToCharge(id);
            if (row is null || row.coins < fee)
                shortOf.Add(id);
            else
                rows.Add((row, fee));
        }
        if (shortOf.Count > 0)
            return shortOf;
        foreach (var (row, fee) in rows)
            await tx.book(row, feeKey(journal.matchId, row.id), -fee, 0, "match fee", now);
        // Each person's check of sixes goes on from where earlier matches left it.
        journal.checks.Clear();
        foreach (var (row, _) in rows)
            journal.checks.Add(await tx.diceCheckOf(row.id));
        await tx.saveRoomMatch(journal.matchId, Running, journal.toJson(), now);
        return shortOf;
    });

    /// <summary>
    /// Writes the results into the journal row, then pays everybody and closes the row in one more
    /// transaction. A crash between the two leaves the row settling, and the next start pays it.
    /// </summary>
    public async Task settleAsync(MatchJournal journal)
    {
        await write(async tx =>
        {
            await tx.saveRoomMatch(journal.matchId, Settling, journal.toJson(), now);
            return true;
        });
        if (beforePayouts is { } hook)
            await hook();
        await payAsync(journal);
    }

    private Task payAsync(MatchJournal journal) => write(async tx =>
    {
        await saveChecks(tx, journal);
        if (journal.held)
        {
            await tx.saveRoomMatch(journal.matchId, Held, journal.toJson(), now);
            RoomLog.held(logger, journal.matchId);
            counted(tx, Held);
            return true;
        }
        await payResults(tx, journal);
        await tx.saveRoomMatch(journal.matchId, Settled, journal.toJson(), now);
        counted(tx, Settled);
        return true;
    });

    private async Task payResults(StoreTransaction tx, MatchJournal journal)
    {
        foreach (var result in journal.results.OrderBy(r => r.playerId))
        {
            if (await tx.findPlayerByIdToCharge(result.playerId) is not { } row)
                continue;
            // The result row is the marker: booked once, even with no prize, so wins and losses count once too.
            if (await tx.book(row, resultKey(journal.matchId, row.id), result.prize, 0, result.prize > 0 ? "match prize" : "match result", now))
                await tx.addMatchResult(row.id, result.place == 1 ? 1 : 0, result.prize > 0 ? 0 : 1, result.prize);
        }
    }

    private static async Task saveChecks(StoreTransaction tx, MatchJournal journal)
    {
        foreach (var check in journal.checks.OrderBy(c => c.playerId))
            await tx.saveDiceCheck(check);
    }

    private async Task refundFees(StoreTransaction tx, MatchJournal journal)
    {
        foreach (var (id, fee) in journal.fees.OrderBy(f => f.playerId))
        {
            if (await tx.findPlayerByIdToCharge(id) is { } row)
                await tx.book(row, refundKey(journal.matchId, id), fee, 0, "match refund", now);
        }
    }

    /// <summary>An operator's decision on a held match: its results and prizes paid as decided; false when it is not held.</summary>
    public Task<bool> releaseAsync(string matchId) => decideAsync(matchId, payResults, Settled, "released");

    /// <summary>An operator's decision on a held match: every fee back, no result counted; false when it is not held.</summary>
    public Task<bool> voidAsync(string matchId) => decideAsync(matchId, refundFees, Voided, Voided);

    private Task<bool> decideAsync(string matchId, Func<StoreTransaction, MatchJournal, Task> decision, string state, string outcome) => write(async tx =>
    {
        if (await tx.roomMatch(matchId) is not (Held, var data))
            return false;
        var journal = MatchJournal.fromJson(matchId, data);
        await decision(tx, journal);
        await tx.saveRoomMatch(matchId, state, journal.toJson(), now);
        counted(tx, outcome);
        return true;
    });

    /// <summary>
    /// An operator gives a match's fees back to the people who paid them, after its end (a fault the
    /// player wrote in about). Each fee goes back once, under the same key a crash or maintenance
    /// refund uses, so nobody is refunded twice whichever came first; the journal row is not changed.
    /// The people refunded now, or null when there is no such match or it is still running or held
    /// (a held match is voided instead).
    /// </summary>
    public Task<List<(long playerId, long fee)>?> refundEndedAsync(string matchId, string reason) => write(async tx =>
    {
        if (await tx.roomMatch(matchId) is not ({ } state and not (Running or Settling or Held), var data))
            return null;
        var journal = MatchJournal.fromJson(matchId, data);
        var refunded = new List<(long, long)>();
        foreach (var (id, fee) in journal.fees.OrderBy(f => f.playerId))
        {
            if (fee > 0 && await tx.findPlayerByIdToCharge(id) is { } row && await tx.book(row, refundKey(matchId, id), fee, 0, "operator refund: " + reason, now))
                refunded.Add((id, fee));
        }
        if (refunded.Count > 0)
            counted(tx, "operator refund");
        return (List<(long, long)>?)refunded;
    });

    // Counted with the transaction's other work; a shared transaction that fails runs its steps again alone.
    private static void counted(StoreTransaction tx, string outcome) => tx.onCommit(m => m.match(outcome));

    /// <summary>Gives every fee of a running match back once and closes its journal row.</summary>
    public Task refundAsync(MatchJournal journal) => write(async tx =>
    {
        if (await tx.roomMatchState(journal.matchId) is Settling or Settled or Held or Voided)
            return false;
        await refundFees(tx, journal);
        await saveChecks(tx, journal);
        await tx.saveRoomMatch(journal.matchId, Refunded, journal.toJson(), now);
        counted(tx, Refunded);
        return true;
    });

    /// <summary>Takes a purchase (coins or gems, as negative amounts); false when the balance does not cover it.</summary>
    public Task<bool> chargeAsync(long playerId, string key, long coins, long gems, string reason) => write(async tx =>
    {
        var row = await tx.findPlayerByIdToCharge(playerId);
        if (row is null || row.coins < -coins || row.gems < -gems)
            return false;
        await tx.book(row, key, coins, gems, reason, now);
        return true;
    });

    /// <summary>The start-up pass: settles what was left settling and refunds what was left running; returns those matches, oldest first.</summary>
    public async Task<List<RecoveredMatch>> recoverAsync()
    {
        List<(string id, string data)> settling, running;
        await using (var tx = await store.beginAsync())
        {
            settling = await tx.roomMatchesIn(Settling);
            running = await tx.roomMatchesIn(Running);
        }
        var recovered = new List<RecoveredMatch>();
        foreach (var (id, data) in settling)
        {
            var journal = MatchJournal.fromJson(id, data);
            await payAsync(journal);
            recovered.Add(new RecoveredMatch(journal, refunded: false));
        }
        foreach (var (id, data) in running)
        {
            var journal = MatchJournal.fromJson(id, data);
            await refundAsync(journal);
            RoomLog.refunded(logger, id, "left running by the last shutdown");
            recovered.Add(new RecoveredMatch(journal, refunded: true));
        }
        if (settling.Count + running.Count > 0)
            RoomLog.recovered(logger, settling.Count, running.Count);
        return recovered;
    }

    // The rooms' writes go through one writer that puts whatever is waiting (up to a limit) into one
    // transaction: after a crowd of matches ends at once, one disk sync books dozens of them, and
    // SQLite's one write lock is free for the server loop sooner. A step shares its transaction with
    // others, so a step that decides to write nothing must return before its first write. When a
    // shared transaction fails nothing of it is kept, and every step runs again on its own; every
    // step is idempotent, and one meeting "busy" is simply tried again.
    private const int BatchLimit = 64;

    private readonly Channel<Step> steps = Channel.CreateUnbounded<Step>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writer;

    private sealed class Step(Func<StoreTransaction, Task<object?>> run)
    {
        public Func<StoreTransaction, Task<object?>> run { get; } = run;
        public TaskCompletionSource<object?> done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task<T> write<T>(Func<StoreTransaction, Task<T>> step)
    {
        var queued = new Step(async tx => await step(tx));
        lock (steps)
            writer ??= Task.Run(writeAllAsync);
        if (!steps.Writer.TryWrite(queued))
            throw new InvalidOperationException("the match ledger is closed");
        return (T)(await queued.done.Task)!;
    }

    private async Task writeAllAsync()
    {
        var batch = new List<Step>(BatchLimit);
        while (await steps.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < BatchLimit && steps.Reader.TryRead(out var next))
                batch.Add(next);
            if (batch.Count > 1 && await togetherAsync(batch))
                continue;
            foreach (var step in batch)
                await aloneAsync(step);
        }
    }

    private async Task<bool> togetherAsync(List<Step> batch)
    {
        var results = new object?[batch.Count];
        try
        {
            await using var tx = await store.beginAsync();
            for (var i = 0; i < batch.Count; i++)
                results[i] = await batch[i].run(tx);
            await tx.commitAsync();
        }
        catch (Exception)
        {
            // Whatever it was, the steps go again one by one, and the one at fault fails alone.
            return false;
        }
        for (var i = 0; i < batch.Count; i++)
            batch[i].done.TrySetResult(results[i]);
        return true;
    }

    private async Task aloneAsync(Step step)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var tx = await store.beginAsync();
                var result = await step.run(tx);
                await tx.commitAsync();
                step.done.TrySetResult(result);
                return;
            }
            catch (DbException) when (attempt < Attempts)
            {
            }
            catch (Exception e)
            {
                step.done.TrySetException(e);
                return;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(5 * attempt * attempt));
        }
    }
}

/// <summary>A match the start-up pass found unfinished, and whether it was refunded (else paid).</summary>
public sealed record RecoveredMatch(MatchJournal journal, bool refunded);
