/*
 * Reads the settings back inside a store transaction, because synchronous belongs to the
 * connection and not to the file; SQLite reports FULL as 2.
 */
using Dicewright.Server.Storage;

namespace Dicewright.Server.Tests.Storage;

public sealed class SqliteSettingsTests
{
    [Fact]
    public async Task sqlite_writes_ahead_and_syncs_fully()
    {
        await using var db = await StoreBackend.createAsync("sqlite");
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);

        await using var tx = await store.beginAsync();
        Assert.Equal("wal", (string?)await tx.scalarAsync("PRAGMA journal_mode", default));
        Assert.Equal(2L, Convert.ToInt64(await tx.scalarAsync("PRAGMA synchronous", default)));
    }
}
