using System.Data.Common;
using System.Threading.Channels;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>
/// Coins and gems of matches, through the storage's ledger: fees with the journal row of the match in
/// one transaction; the prizes with everybody's results and the closed journal row in one
/// transaction, each under a key of the match and the person, so a settlement run again after a
/// crash pays nobody twice. The journal row of a running match is held by this server under a lease
/// (<see cref="MatchLease"/>) that it renews; a match whose server is gone (its lease ran out, or it
/// is this server's own from before a restart) is refunded if it was left running and paid if it was
/// left settling. Every change of a row's state is made only from the state expected, and by its
/// holder where it has one, and the coins move only with a change that was made, in its
/// transaction: of a settlement and a refund racing on two servers exactly one happens.
/// </summary>
public sealed partial class RoomLedger(GameStore store, TimeProvider clock, ILogger logger, MatchLease? lease = null)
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

    /// <summary>
    /// Whether a running match left by a server that is gone is handed back to be played on (when its
    /// journal holds the room it began as) instead of refunded here.
    /// </summary>
    public bool resumesRunning { get; set; }

    /// <summary>Test seam: runs before a match's results are written.</summary>
    internal Func<Task>? beforeResults;

    /// <summary>Test seam: runs between writing a match's results and paying them.</summary>
    internal Func<Task>? beforePayouts;

    private readonly MatchLease lease = lease ?? MatchLease.standard();

    // The states a node holds a row in; settling first, so recovery pays before it refunds.
    private static readonly string[] held = [Settling, Running];

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    private long nowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long leaseUntilMs => nowMs + (long)lease.length.TotalMilliseconds;

    /// <summary>The name this ledger's rows carry.</summary>
    public string nodeId => lease.nodeId;

    public MatchLease matchLease => lease;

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
        // A match id is never used twice; should one be, the fees just taken go back with the transaction.
        if (!await tx.insertRoomMatch(journal.matchId, Running, journal.toJson(), now, nodeId, leaseUntilMs))
            throw new InvalidOperationException("match " + journal.matchId + " is already in the journal");
        return shortOf;
    });

    /// <summary>
    /// Writes the results into the journal row, then pays everybody and closes the row in one more
    /// transaction. A crash between the two leaves the row settling, and the next start (or another
    /// server, once the lease has run out) pays it. The state the match ended in: settled or held
    /// when this server paid it, else what the server that took it over made of it (refunded, when
    /// it was called off before its places were written).
    /// </summary>
    public async Task<string> settleAsync(MatchJournal journal)
    {
        if (beforeResults is { } cut)
            await cut();
        if (!await write(tx => tx.moveRoomMatch(journal.matchId, Running, nodeId, Settling, journal.toJson(), now, leaseUntilMs)))
            return await takenOverAsync(journal.matchId);
        if (beforePayouts is { } hook)
            await hook();
        if (!await write(tx => pay(tx, journal)))
            return await takenOverAsync(journal.matchId);
        return journal.held ? Held : Settled;
    }

    private async Task<string> takenOverAsync(string matchId)
    {
        string? state;
        await using (var tx = await store.beginAsync())
            state = await tx.roomMatchState(matchId);
        RoomLog.takenOver(logger, matchId, state ?? "gone");
        return state ?? Refunded;
    }

    // Closes a settling row this node holds and pays it; nothing when the row is not that (the
    // state change is the step's first write, so a step that loses writes nothing).
    private async Task<bool> pay(StoreTransaction tx, MatchJournal journal)
    {
        if (!await tx.moveRoomMatch(journal.matchId, Settling, nodeId, journal.held ? Held : Settled, journal.toJson(), now, null))
            return false;
        await saveChecks(tx, journal);
        await tx.deleteMatchEntries(journal.matchId);
        if (journal.held)
        {
            RoomLog.held(logger, journal.matchId);
            counted(tx, Held);
            return true;
        }
        await payResults(tx, journal);
        counted(tx, Settled);
        return true;
    }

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
        // Two operators deciding at once: the one whose change is made pays.
        if (!await tx.moveRoomMatch(matchId, Held, null, state, journal.toJson(), now, null))
            return false;
        await decision(tx, journal);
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

    /// <summary>
    /// Gives every fee of a running match this server holds back once and closes its journal row;
    /// false when the row is not that any more (another server took it over, or it is settling).
    /// </summary>
    public Task<bool> refundAsync(MatchJournal journal) => write(tx => refund(tx, journal));

    private async Task<bool> refund(StoreTransaction tx, MatchJournal journal)
    {
        if (!await tx.moveRoomMatch(journal.matchId, Running, nodeId, Refunded, journal.toJson(), now, null))
            return false;
        await tx.deleteMatchEntries(journal.matchId);
        await refundFees(tx, journal);
        await saveChecks(tx, journal);
        counted(tx, Refunded);
        return true;
    }

    /// <summary>Takes a purchase (coins or gems, as negative amounts); false when the balance does not cover it.</summary>
    public Task<bool> chargeAsync(long playerId, string key, long coins, long gems, string reason) => write(async tx =>
    {
        var row = await tx.findPlayerByIdToCharge(playerId);
        if (row is null || row.coins < -coins || row.gems < -gems)
            return false;
        await tx.book(row, key, coins, gems, reason, now);
        return true;
    });

    /// <summary>
    /// Appends a running match's entries, while this server holds it, and renews its lease; false
    /// when the match is not this server's to write any more (nothing is written then).
    /// </summary>
    public Task<bool> journalAsync(string matchId, IReadOnlyList<(long seq, string data)> entries) => write(async tx =>
    {
        if (!await tx.holdRoomMatch(matchId, nodeId, leaseUntilMs))
            return false;
        await tx.insertMatchEntries(matchId, entries);
        return true;
    });

    /// <summary>
    /// A purchase that changes the match (a power-up): the entries waiting are written with it, and
    /// the purchase's own entry only with the payment, so the journal never holds a step that was not
    /// paid, nor is a step paid that the journal lost. Null when the match is not this server's to
    /// write any more (nothing is charged then); else whether it was paid.
    /// </summary>
    public Task<bool?> chargeWithEntryAsync(long playerId, string key, long coins, long gems, string reason,
        string matchId, IReadOnlyList<(long seq, string data)> waiting, (long seq, string data) entry) => write(async tx =>
    {
        if (!await tx.holdRoomMatch(matchId, nodeId, leaseUntilMs))
            return (bool?)null;
        var row = await tx.findPlayerByIdToCharge(playerId);
        var paid = row is not null && row.coins >= -coins && row.gems >= -gems;
        if (paid)
            await tx.book(row!, key, coins, gems, reason, now);
        await tx.insertMatchEntries(matchId, paid ? [.. waiting, entry] : waiting);
        return paid;
    });

    /// <summary>
    /// Settles what was left settling and refunds what was left running by a server that is gone:
    /// at the start (<paramref name="atStart"/>) that includes this node's own rows from before, and
    /// rows nobody holds; later only rows of other nodes whose lease ran out. Each row is taken over
    /// on the condition that it is still free to take, in the transaction that pays or refunds it,
    /// so two servers recovering at once handle each match once. The matches handled here, oldest first.
    /// </summary>
    public async Task<List<RecoveredMatch>> recoverAsync(bool atStart = true)
    {
        List<(string id, string state)> found;
        await using (var tx = await store.beginAsync())
            found = await tx.recoverableRoomMatches(held, nodeId, nowMs, atStart);
        return await takeEachAsync(found, (tx, id, state) => takeOver(tx, id, state, atStart));
    }

    private async Task<List<RecoveredMatch>> takeEachAsync(List<(string id, string state)> found, Func<StoreTransaction, string, string, Task<RecoveredMatch?>> take)
    {
        var recovered = new List<RecoveredMatch>();
        foreach (var (id, state) in found.OrderBy(f => f.state == Running))
        {
            if (await write(tx => take(tx, id, state)) is { } match)
                recovered.Add(match);
        }
        if (recovered.Count > 0)
            RoomLog.recovered(logger, recovered.Count(r => !r.refunded && !r.resumable), recovered.Count(r => r.refunded), recovered.Count(r => r.resumable));
        return recovered;
    }

    /// <summary>
    /// Takes one match over, as <see cref="recoverAsync"/> would, when it is free to take now (its
    /// server's lease ran out, or it is this server's own from before a start, or its server is one
    /// <paramref name="declaredDead"/> names): null when it is not.
    /// </summary>
    public async Task<RecoveredMatch?> recoverOneAsync(string matchId, bool atStart, Func<string, bool>? declaredDead = null)
    {
        string? state;
        string? owner;
        await using (var tx = await store.beginAsync())
        {
            state = await tx.roomMatchState(matchId);
            owner = (await tx.roomMatchLease(matchId))?.owner;
        }
        if (state is not (Running or Settling))
            return null;
        if (owner is not null && owner != nodeId && declaredDead?.Invoke(owner) == true)
            return await write(tx => takeOver(tx, matchId, state, owner));
        return await write(tx => takeOver(tx, matchId, state, atStart));
    }

    /// <summary>The running or settling matches of a room code.</summary>
    public async Task<List<string>> unfinishedOfCodeAsync(string code)
    {
        await using var tx = await store.beginAsync();
        return await tx.roomMatchesOfCode(code, held);
    }

    /// <summary>
    /// Takes over every match <paramref name="deadNode"/> holds, as <see cref="recoverAsync"/> would,
    /// without waiting for its leases: the cluster declared that node dead, and a node that learns so
    /// stops. Each row is claimed only while that node still holds it in the state it was read in, so
    /// of the survivors that heard the news each match goes to one. The matches handled here.
    /// </summary>
    public async Task<List<RecoveredMatch>> recoverFromDeadAsync(string deadNode)
    {
        if (deadNode == nodeId)
            return [];
        List<(string id, string state)> found;
        await using (var tx = await store.beginAsync())
            found = await tx.roomMatchesHeldBy(held, deadNode);
        return await takeEachAsync(found, (tx, id, state) => takeOver(tx, id, state, deadNode));
    }

    private async Task<RecoveredMatch?> takeOver(StoreTransaction tx, string matchId, string state, bool atStart)
    {
        var before = await tx.roomMatchLease(matchId);
        if (!await tx.claimRoomMatch(matchId, state, nodeId, nowMs, leaseUntilMs, atStart))
            return null;
        var owner = before?.owner;
        var why = owner is null || owner == nodeId ? "left running by the last shutdown" : "its server " + owner + " stopped renewing its lease";
        return await takenAsync(tx, matchId, state, owner, why);
    }

    private async Task<RecoveredMatch?> takeOver(StoreTransaction tx, string matchId, string state, string deadNode)
    {
        if (!await tx.claimRoomMatchFrom(matchId, state, deadNode, nodeId, leaseUntilMs))
            return null;
        return await takenAsync(tx, matchId, state, deadNode, "its server " + deadNode + " was declared dead by the cluster");
    }

    // The row is this node's now, in the state it was claimed in.
    private async Task<RecoveredMatch?> takenAsync(StoreTransaction tx, string matchId, string state, string? owner, string why)
    {
        // The data as it stands under the claim: only a change of state rewrites it.
        var journal = MatchJournal.fromJson(matchId, (await tx.roomMatch(matchId))!.Value.data);
        if (state == Settling)
        {
            await pay(tx, journal);
            RoomLog.paidForGoneNode(logger, matchId, owner ?? "none");
            return new RecoveredMatch(journal, refunded: false);
        }
        if (resumesRunning && journal.room is not null)
        {
            // Claimed and left running: the room is played on from its entries, or refunded by the caller.
            RoomLog.resuming(logger, matchId, why);
            return new RecoveredMatch(journal, refunded: false) { entries = await tx.matchEntries(matchId) };
        }
        await refund(tx, journal);
        RoomLog.refunded(logger, matchId, why);
        return new RecoveredMatch(journal, refunded: true);
    }

    /// <summary>Moves the lease of every match this server holds on by a full length, in one write; the matches renewed.</summary>
    public Task<int> renewLeasesAsync() => write(tx => tx.renewRoomMatchLeases(held, nodeId, leaseUntilMs));

    /// <summary>
    /// At a clean stop, after the rooms have refunded or paid their matches: ends the leases of any
    /// this server still holds (a settlement that failed), so another server pays them without waiting.
    /// </summary>
    public Task<int> releaseLeasesAsync() => write(tx => tx.renewRoomMatchLeases(held, nodeId, 0));

    // The rooms' writes go through one writer that puts whatever is waiting (up to a limit) into one
    // transaction: after a crowd of matches ends at once, one disk sync books dozens of them, and
    // SQLite's one write lock is free for the server loop sooner. A step shares its transaction with
    // others, so a step that decides to write nothing must return before its first write. When a
    // shared transaction fails nothing of it is kept, and every step runs again on its own; every
    // step is idempotent, and one meeting "busy" is simply tried again.
    private const int BatchLimit = 64;

    private long committed;

    /// <summary>Transactions the rooms' writer has committed (each may carry many rooms' steps).</summary>
    public long transactions => Interlocked.Read(ref committed);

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
            Interlocked.Increment(ref committed);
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
                Interlocked.Increment(ref committed);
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

/// <summary>
/// A match the recovery found unfinished, and whether it was refunded; else paid, or, with its
/// <see cref="entries"/>, claimed and left running to be played on.
/// </summary>
public sealed record RecoveredMatch(MatchJournal journal, bool refunded)
{
    /// <summary>The running match's entries in order, when it is to be played on.</summary>
    public IReadOnlyList<(long seq, string data)>? entries { get; init; }

    public bool resumable => entries is not null;
}
