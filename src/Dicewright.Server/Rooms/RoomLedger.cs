using System.Data.Common;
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

    private const int Attempts = 8;

    /// <summary>Test seam: runs between writing a match's results and paying them.</summary>
    internal Func<Task>? beforePayouts;

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string feeKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":fee";

    public static string resultKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":result";

    public static string refundKey(string matchId, long playerId) => "match:" + matchId + ":" + playerId + ":refund";

    /// <summary>Takes every fee and opens the journal row; the ids of people who cannot pay (then nothing is taken).</summary>
    public Task<List<long>> takeFeesAsync(MatchJournal journal) => retry(async () =>
    {
        await using var tx = await store.beginAsync();
        var shortOf = new List<long>();
        var rows = new List<(PlayerRow row, long fee)>();
        // Rows are taken in one order by every room, so two rooms' fees never wait on each other.
        foreach (var (id, fee) in journal.fees.OrderBy(f => f.playerId))
        {
            var row = await tx.findPlayerById(id);
            if (row is null || row.coins < fee)
                shortOf.Add(id);
            else
                rows.Add((row, fee));
        }
        if (shortOf.Count > 0)
            return shortOf;
        foreach (var (row, fee) in rows)
            await tx.book(row, feeKey(journal.matchId, row.id), -fee, 0, "match fee", now);
        await tx.saveRoomMatch(journal.matchId, Running, journal.toJson(), now);
        await tx.commitAsync();
        return shortOf;
    });

    /// <summary>
    /// Writes the results into the journal row, then pays everybody and closes the row in one more
    /// transaction. A crash between the two leaves the row settling, and the next start pays it.
    /// </summary>
    public async Task settleAsync(MatchJournal journal)
    {
        await retry(async () =>
        {
            await using var tx = await store.beginAsync();
            await tx.saveRoomMatch(journal.matchId, Settling, journal.toJson(), now);
            await tx.commitAsync();
            return true;
        });
        if (beforePayouts is { } hook)
            await hook();
        await payAsync(journal);
    }

    private Task payAsync(MatchJournal journal) => retry(async () =>
    {
        await using var tx = await store.beginAsync();
        foreach (var result in journal.results.OrderBy(r => r.playerId))
        {
            if (await tx.findPlayerById(result.playerId) is not { } row)
                continue;
            // The result row is the marker: booked once, even with no prize, so wins and losses count once too.
            if (await tx.book(row, resultKey(journal.matchId, row.id), result.prize, 0, result.prize > 0 ? "match prize" : "match result", now))
                await tx.addMatchResult(row.id, result.place == 1 ? 1 : 0, result.prize > 0 ? 0 : 1, result.prize);
        }
        await tx.saveRoomMatch(journal.matchId, Settled, journal.toJson(), now);
        await tx.commitAsync();
        return true;
    });

    /// <summary>Gives every fee of a running match back once and closes its journal row.</summary>
    public Task refundAsync(MatchJournal journal) => retry(async () =>
    {
        await using var tx = await store.beginAsync();
        if (await tx.roomMatchState(journal.matchId) is Settling or Settled)
            return false;
        foreach (var (id, fee) in journal.fees.OrderBy(f => f.playerId))
        {
            if (await tx.findPlayerById(id) is { } row)
                await tx.book(row, refundKey(journal.matchId, id), fee, 0, "match refund", now);
        }
        await tx.saveRoomMatch(journal.matchId, Refunded, journal.toJson(), now);
        await tx.commitAsync();
        return true;
    });

    /// <summary>Takes a purchase (coins or gems, as negative amounts); false when the balance does not cover it.</summary>
    public Task<bool> chargeAsync(long playerId, string key, long coins, long gems, string reason) => retry(async () =>
    {
        await using var tx = await store.beginAsync();
        var row = await tx.findPlayerById(playerId);
        if (row is null || row.coins < -coins || row.gems < -gems)
            return false;
        if (!await tx.book(row, key, coins, gems, reason, now))
            return true;
        await tx.commitAsync();
        return true;
    });

    /// <summary>The start-up pass: settles what was left settling and refunds what was left running.</summary>
    public async Task recoverAsync()
    {
        List<(string id, string data)> settling, running;
        await using (var tx = await store.beginAsync())
        {
            settling = await tx.roomMatchesIn(Settling);
            running = await tx.roomMatchesIn(Running);
        }
        foreach (var (id, data) in settling)
            await payAsync(MatchJournal.fromJson(id, data));
        foreach (var (id, data) in running)
        {
            await refundAsync(MatchJournal.fromJson(id, data));
            RoomLog.refunded(logger, id, "left running by the last shutdown");
        }
        if (settling.Count + running.Count > 0)
            RoomLog.recovered(logger, settling.Count, running.Count);
    }

    // Writers on SQLite meet "busy" now and then under load; every step here is idempotent, so it is
    // simply tried again. The rooms write one at a time: a crowd of room transactions all waiting for
    // SQLite's one write lock would starve the server loop's requests behind them.
    private async Task<T> retry<T>(Func<Task<T>> step)
    {
        for (var attempt = 1; ; attempt++)
        {
            await writer.WaitAsync();
            try
            {
                return await step();
            }
            catch (DbException) when (attempt < Attempts)
            {
            }
            finally
            {
                writer.Release();
            }
            await Task.Delay(TimeSpan.FromMilliseconds(5 * attempt * attempt));
        }
    }

    private readonly SemaphoreSlim writer = new(1, 1);
}
