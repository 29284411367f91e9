/*
 * Runs fifty concurrent charges against one player's balance, on the storage backend named by the
 * theory row, and checks that the accepted charges, the stored coins and the ledger totals agree.
 */
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Dicewright.Server.Tests.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicewright.Server.Tests.Rooms;

public sealed class RoomLedgerTests
{
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task charges_queued_together_each_meet_the_balance_the_ones_before_them_left(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var payer = new PlayerRow { name = "Payer1", authKey = new byte[16], createdAt = 1 };
        await using (var tx = await store.beginAsync())
        {
            await tx.insertPlayer(payer);
            // Booked in the same transaction as the insert, so the player already holds 300 coins
            // when the ledger is created.
            await tx.book(payer, "start", 300, 0, "start", 1);
            await tx.commitAsync();
        }
        var ledger = new RoomLedger(store, TimeProvider.System, NullLogger.Instance);

        // Task.Run lets the charges overlap on pool threads. At 10 coins each, 300 coins pay for
        // 30 of the 50; the other 20 must return false.
        var charges = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(() => ledger.chargeAsync(payer.id, "chat:" + i, -10, 0, "chat"))));

        await using var check = await store.beginAsync();
        var row = await check.findPlayerById(payer.id);
        Assert.Equal(30, charges.Count(ok => ok));
        Assert.Equal(0L, row!.coins);
        // The start grant and the 30 charges; a refused charge books nothing.
        Assert.Equal(new LedgerTotals(0, 0, 31), await check.ledgerTotals(payer.id));
    }
}
