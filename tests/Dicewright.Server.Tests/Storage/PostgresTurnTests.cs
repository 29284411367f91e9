using Dicewright.Server.Storage;

namespace Dicewright.Server.Tests.Storage;

public sealed class PostgresTurnTests
{
    [SkippableFact]
    public async Task transactions_beyond_the_pool_wait_their_turn_instead_of_failing_in_the_driver()
    {
        // Two pooled connections, and the driver gives up after two seconds of waiting for one (not
        // one: opening a connection to a database busy with other tests could take that alone).
        await using var backend = await StoreBackend.createAsync("postgres", b =>
        {
            b.MaxPoolSize = 2;
            b.Timeout = 2;
        });
        var store = await GameStore.openAsync(backend.dialect, backend.wrapKey);
        var first = await store.beginAsync();
        var others = Enumerable.Range(0, 3).Select(async _ =>
        {
            await using var tx = await store.beginAsync();
            Assert.Equal(1, Convert.ToInt32(await tx.scalarAsync("SELECT 1", CancellationToken.None)));
            // Each holds its connection past the driver's wait too, as a slow booking would.
            await Task.Delay(TimeSpan.FromSeconds(2.5));
            await tx.commitAsync();
        }).ToList();

        // Longer than the driver's wait: a transaction waiting inside the driver would have failed by now.
        await Task.Delay(TimeSpan.FromSeconds(3));
        await first.DisposeAsync();

        await Task.WhenAll(others).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
