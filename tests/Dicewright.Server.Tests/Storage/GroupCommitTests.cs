/*
 * Queues transactions behind one that holds SQLite's single writer, lets them go, and checks what
 * reached the disk and how many syncs it took. Calling beginAsync on the test's own thread fixes
 * the order in line; the work of each part then runs in its own task once its turn comes. The
 * holder has to be committed or disposed before the parts are awaited, or they would wait for
 * ever. Results are read through a separate connection, so they show committed data only.
 */
using Dicewright.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Dicewright.Server.Tests.Storage;

/// <summary>
/// SQLite transactions that wait for the one writer are written in one transaction and one disk
/// sync, and each caller still hears whether its own part was kept.
/// </summary>
public sealed class GroupCommitTests
{
    /// <summary>
    /// The caller owns the returned backend and must dispose it. The table is committed here,
    /// before a test takes its sync count, and its primary key is what lets a test provoke a
    /// conflict.
    /// </summary>
    private static async Task<(StoreBackend db, GameStore store)> openAsync()
    {
        var db = await StoreBackend.createAsync("sqlite");
        // Time does not close a batch here: what joins it is what the test lines up.
        GroupCommit.forFile(db.connectionDescription).maxAge = TimeSpan.FromHours(1);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        await using var tx = await store.beginAsync();
        await tx.executeAsync("CREATE TABLE notes (who TEXT PRIMARY KEY, log TEXT NOT NULL)", default);
        await tx.commitAsync();
        return (db, store);
    }

    /// <summary>
    /// The count runs on for the life of the dialect, so tests compare two readings. The cast holds
    /// for SQLite backends only.
    /// </summary>
    private static long syncs(StoreBackend db) => ((SqlDialect.SqliteDialect)db.dialect).syncs;

    // What is on disk, read on a connection of its own, outside this process's writer.
    private static async Task<Dictionary<string, string>> onDisk(StoreBackend db)
    {
        var result = new Dictionary<string, string>();
        // Without pooling the file handle closes with the connection, so it cannot get in the way
        // when the backend deletes its folder.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.connectionDescription, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT who, log FROM notes";
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            result[r.GetString(0)] = r.GetString(1);
        return result;
    }

    /// <summary>
    /// A second note for the same name is appended, not replaced: "0" and then "3" leave "0,3", so
    /// the log shows the order of the writes. The values go into the SQL text as they are, so they
    /// must hold no quotes.
    /// </summary>
    private static Task note(StoreTransaction tx, string who, string entry)
        => tx.executeAsync($"INSERT INTO notes (who, log) VALUES ('{who}', '{entry}') ON CONFLICT (who) DO UPDATE SET log = log || ',' || excluded.log", default);

    public static TheoryData<string> failures => ["throws", "conflicts", "never commits"];

    [Theory]
    [MemberData(nameof(failures))]
    public async Task a_failing_part_loses_only_its_own_work_and_the_rest_share_one_sync(string failure)
    {
        var (db, store) = await openAsync();
        await using var _ = db;
        // This row is on disk before the batch starts, so the "conflicts" case has a key to
        // collide with.
        await using (var tx = await store.beginAsync())
        {
            await tx.executeAsync("INSERT INTO notes (who, log) VALUES ('taken', 'x')", default);
            await tx.commitAsync();
        }

        // The first holds the writer while the others queue behind it, so all join its batch.
        var first = await store.beginAsync();
        var before = syncs(db);
        // Asked on this thread, so each is in line before the next is made and the first is let go.
        var parts = new List<Task>();
        for (var n = 1; n <= 4; n++)
        {
            // The loop variable is shared by all the closures, so its value is copied into i for
            // each round; a task that starts late would otherwise see a later n.
            var (i, asked) = (n, store.beginAsync());
            parts.Add(Task.Run(async () =>
            {
                await using var tx = await asked;
                await note(tx, "p" + i, "kept");
                if (i == 2)
                {
                    if (failure == "throws")
                        throw new InvalidOperationException("the caller's own fault");
                    if (failure == "conflicts")
                        await tx.executeAsync("INSERT INTO notes (who, log) VALUES ('taken', 'again')", default);
                    return;
                }
                await tx.commitAsync();
            }));
        }
        await note(first, "p0", "kept");
        await first.commitAsync();
        await first.DisposeAsync();

        // The list counts from 0 and the names from 1, so parts[1] is the failing p2. Leaving
        // without a commit raises nothing, hence the two ways of awaiting it below.
        await Task.WhenAll(parts[0], parts[2], parts[3]);
        if (failure == "never commits")
            await parts[1];
        else
            await Assert.ThrowsAnyAsync<Exception>(() => parts[1]);
        var disk = await onDisk(db);
        // Only p2 is missing, though p1 was written before it and p3 and p4 after it in the same
        // batch. The four commits, p0 included, cost one sync.
        Assert.Equal(["p0", "p1", "p3", "p4", "taken"], disk.Keys.Order());
        Assert.Equal("x", disk["taken"]);
        Assert.Equal(1, syncs(db) - before);
    }

    [Fact]
    public async Task parts_run_in_the_order_they_asked_and_a_player_sees_its_own_earlier_work()
    {
        var (db, store) = await openAsync();
        await using var _ = db;
        var first = await store.beginAsync();
        // Asked one after another while the writer is held: each call is in line before the next is made.
        var parts = new List<Task>();
        for (var i = 0; i < 30; i++)
        {
            var asked = store.beginAsync();
            var (who, entry) = ("player" + (i % 3), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            parts.Add(Task.Run(async () =>
            {
                await using var tx = await asked;
                await note(tx, who, entry);
                await tx.commitAsync();
            }));
        }
        // The holder wrote nothing, so disposing it without a commit only lets the line move.
        await first.DisposeAsync();
        await Task.WhenAll(parts).WaitAsync(TimeSpan.FromSeconds(30));

        var disk = await onDisk(db);
        // For player0 the log must read 0,3,6 and so on up to 27. A part run out of turn would
        // change the order, and one that missed earlier work would lose entries.
        for (var p = 0; p < 3; p++)
            Assert.Equal(string.Join(",", Enumerable.Range(0, 30).Where(i => i % 3 == p)), disk["player" + p]);
    }

    [Fact]
    public async Task when_the_shared_transaction_is_lost_every_part_in_it_is_told_and_the_next_begins_afresh()
    {
        var (db, store) = await openAsync();
        await using var _ = db;
        var first = await store.beginAsync();
        // The tuple is evaluated from left to right, so the part that behaves well is ahead of the
        // one that breaks the transaction.
        var (askedFirst, askedSecond) = (store.beginAsync(), store.beginAsync());
        var kept = Task.Run(async () =>
        {
            await using var tx = await askedFirst;
            await note(tx, "early", "written");
            await tx.commitAsync();
        });
        var breaking = Task.Run(async () =>
        {
            await using var tx = await askedSecond;
            await note(tx, "breaker", "written");
            // What SQLite does by itself on a full disk or an I/O error: the whole transaction ends.
            await tx.executeAsync("ROLLBACK", default);
            await tx.commitAsync();
        });
        await first.DisposeAsync();

        // This part did nothing wrong and asked to commit, yet its row went with the shared
        // transaction, so its commit has to fail instead of reporting success.
        await Assert.ThrowsAsync<SqliteException>(() => kept);
        await Assert.ThrowsAsync<SqliteException>(() => breaking);
        Assert.Empty(await onDisk(db));

        await using (var tx = await store.beginAsync())
        {
            await note(tx, "later", "written");
            await tx.commitAsync();
        }
        Assert.Equal(["later"], (await onDisk(db)).Keys);
    }

    [Fact]
    public async Task a_caller_that_gives_up_waiting_leaves_the_line_and_the_writer_goes_on()
    {
        var (db, store) = await openAsync();
        await using var _ = db;
        var first = await store.beginAsync();
        using var giveUp = new CancellationTokenSource();
        var waiting = store.beginAsync(giveUp.Token);
        var asked = store.beginAsync();
        var next = Task.Run(async () =>
        {
            await using var tx = await asked;
            await note(tx, "next", "written");
            await tx.commitAsync();
        });
        // The cancelled call stands between the holder and the next part. If it kept its place,
        // the next part would never get the writer, and the time limits below turn such a hang
        // into a failure.
        await giveUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);

        await note(first, "first", "written");
        await first.commitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await next.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["first", "next"], (await onDisk(db)).Keys.Order());
    }
}
