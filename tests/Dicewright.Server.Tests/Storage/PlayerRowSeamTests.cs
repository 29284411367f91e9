/*
 * Checks both sides of the rule for players rows: raw SQL that writes to them is refused, and
 * changes made through the store's own methods reach the registered watch once committed. Each
 * test commits a player with a starting booking first, then tries the case in further
 * transactions, and reads the row back in a last one.
 */
using Dicewright.Server.Storage;

namespace Dicewright.Server.Tests.Storage;

/// <summary>Players rows change in one place only, which tells their watch what it committed.</summary>
public sealed class PlayerRowSeamTests
{
    /// <summary>
    /// Records what the store reports, in order of arrival, so a test can compare whole sequences
    /// and notice a report too many.
    /// </summary>
    private sealed class Watch : IPlayerRowWatch
    {
        public List<PlayerRow> committed { get; } = [];
        public List<long> uncertain { get; } = [];

        public Task committedAsync(IReadOnlyList<PlayerRow> rows)
        {
            committed.AddRange(rows);
            return Task.CompletedTask;
        }

        public Task uncertainAsync(IReadOnlyCollection<long> playerIds)
        {
            uncertain.AddRange(playerIds);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Leading spaces, mixed case and a WHERE clause are included because the check has to
    /// recognise the statement however it is written.
    /// </summary>
    public static TheoryData<string, string> bypasses => new()
    {
        { "sqlite", "UPDATE players SET coins = 5" },
        { "sqlite", "  update Players set pp_url = 'x' where id = 1" },
        { "sqlite", "DELETE FROM players" },
        { "sqlite", "INSERT INTO players (name, name_key, auth_key) VALUES ('a', 'a', x'00')" },
        { "postgres", "UPDATE players SET coins = 5" },
        { "postgres", "DELETE FROM players" },
    };

    [SkippableTheory]
    [MemberData(nameof(bypasses))]
    public async Task a_statement_that_writes_players_rows_past_the_seam_is_refused_before_it_runs(string backend, string sql)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var row = new PlayerRow { name = "Seam", authKey = new byte[16], createdAt = 1 };
        await using (var tx = await store.beginAsync())
        {
            await tx.insertPlayer(row);
            await tx.book(row, "start:seam", 1000, 0, "start", 1);
            await tx.commitAsync();
        }

        await using (var tx = await store.beginAsync())
        {
            // The transaction is committed after the refusal on purpose: had the statement run,
            // its change would be kept and the check below would find it.
            await Assert.ThrowsAsync<InvalidOperationException>(() => tx.executeAsync(sql, default));
            await tx.commitAsync();
        }

        await using var check = await store.beginAsync();
        var stored = await check.findPlayerById(row.id);
        Assert.Equal((1000L, ""), (stored!.coins, stored.ppUrl));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task the_watch_hears_each_committed_row_with_a_version_that_only_grows_and_nothing_of_a_rollback(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var watch = new Watch();
        store.rowWatch = watch;
        var row = new PlayerRow { name = "Watched", authKey = new byte[16], createdAt = 1 };
        await using (var tx = await store.beginAsync())
        {
            await tx.insertPlayer(row);
            await tx.book(row, "start:watched", 1000, 0, "start", 1);
            await tx.commitAsync();
        }
        // Disposed without a commit, so the 50 coins must appear nowhere. The same row object is
        // used again below, where the report must still say 1000 and not 1050.
        await using (var tx = await store.beginAsync())
        {
            await tx.book(row, "rolled back", 50, 0, "test", 1);
        }
        await using (var tx = await store.beginAsync())
        {
            // The result goes to the stored row by id while the picture comes from the row object.
            // The commit must report one row that carries both.
            await tx.addMatchResult(row.id, 1, 0, 20);
            row.ppUrl = "ppIndex2";
            await tx.updatePlayer(row);
            await tx.commitAsync();
        }

        // Three transactions give two reports: insert and booking share one, the rollback gives
        // none.
        Assert.Equal([1000L, 1000L], watch.committed.Select(r => r.coins));
        Assert.Equal([(0, ""), (1, "ppIndex2")], watch.committed.Select(r => (r.wins, r.ppUrl)));
        Assert.True(watch.committed[1].version > watch.committed[0].version, "the version did not grow");
        Assert.Empty(watch.uncertain);
        await using var check = await store.beginAsync();
        // The version told to the watch is the one stored, so the two can be compared later.
        Assert.Equal(watch.committed[1].version, (await check.findPlayerById(row.id))!.version);
    }
}
