using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

// How long SQLite's writer is busy with the journal of MATCHES running matches that each took
// ENTRIES steps since the last write: through the node's journal (all at once: one write), or,
// with "per-room", a write per match (as every room's own timer made them before). With "writers N",
// N callers meanwhile make small write transactions (a pause of 5 to 20 ms between two), once per
// flush period of 0.5 s for ROUNDS periods, and their time from asking to commit is what is told.
// Prints one JSON line.
var usage = "usage: JournalFlush MATCHES ENTRIES ROUNDS [per-room] [writers N]";
if (args.Length < 3 || !int.TryParse(args[0], out var matches) || !int.TryParse(args[1], out var entries) || !int.TryParse(args[2], out var rounds)
    || matches < 1 || entries < 1 || rounds < 1)
{
    Console.Error.WriteLine(usage);
    return 2;
}
var perRoom = args.Contains("per-room");
var writers = 0;
var w = Array.IndexOf(args, "writers");
if (w >= 0 && (w + 1 >= args.Length || !int.TryParse(args[w + 1], out writers) || writers < 1))
{
    Console.Error.WriteLine(usage);
    return 2;
}
var folder = Directory.CreateTempSubdirectory("dicewright-journal-flush");
try
{
    var store = await GameStore.openAsync(SqlDialect.sqlite(Path.Combine(folder.FullName, "bench.db")), new byte[32]);
    var lease = new MatchLease("bench", TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10));
    var flushEvery = TimeSpan.FromMilliseconds(writers > 0 ? 500 : 1);
    var ledger = new RoomLedger(store, TimeProvider.System, NullLogger.Instance, lease) { journalFlushEvery = flushEvery };
    var ids = Enumerable.Range(0, matches).Select(i => "ROOM" + i.ToString("D5", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")).ToList();
    // About the size of a two-seat match's row: the seats' records and the room as it began.
    var row = "{\"fees\":[],\"results\":[],\"room\":{\"pad\":\"" + new string('x', 5000) + "\"}}";
    await using (var tx = await store.beginAsync())
    {
        foreach (var id in ids)
            await tx.insertRoomMatch(id, RoomLedger.Running, row, 1, lease.nodeId, long.MaxValue / 2);
        await tx.commitAsync();
    }
    var lost = 0;
    var times = new List<double>();
    var waits = new ConcurrentBag<double>();
    var playing = true;
    var small = Enumerable.Range(0, writers).Select(c => Task.Run(async () =>
    {
        for (var n = 0; Volatile.Read(ref playing); n++)
        {
            var asked = Stopwatch.GetTimestamp();
            await using (var tx = await store.beginAsync())
            {
                await tx.insertRoomMatch("small-" + c.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture), RoomLedger.Settled, "{}", 1, "other", 0);
                await tx.commitAsync();
            }
            waits.Add(Stopwatch.GetElapsedTime(asked).TotalMilliseconds);
            await Task.Delay(Random.Shared.Next(5, 20));
        }
    })).ToList();
    string entry(long seq) => "[\"r\",0," + (1 + seq % 6).ToString(CultureInfo.InvariantCulture) + "]";
    for (var round = 0; round < rounds; round++)
    {
        var first = (long)round * entries;
        var timer = Stopwatch.StartNew();
        if (perRoom)
        {
            // Spread over the period with writers, as the rooms' own timers were; at once without.
            var slices = writers > 0 ? 50 : 1;
            var writes = new List<Task<bool>>();
            for (var s = 0; s < slices; s++)
            {
                foreach (var id in ids.Skip(s * matches / slices).Take((s + 1) * matches / slices - s * matches / slices))
                    writes.Add(ledger.journalAsync(id, [.. Enumerable.Range(0, entries).Select(e => (first + e, entry(first + e)))]));
                if (writers > 0)
                    await Task.Delay(flushEvery / slices);
            }
            await Task.WhenAll(writes);
        }
        else
        {
            // With writers, the rooms' steps come spread over the period, as in play.
            var before = ledger.transactions;
            var slices = writers > 0 ? 50 : 1;
            for (var s = 0; s < slices; s++)
            {
                foreach (var id in ids.Skip(s * matches / slices).Take((s + 1) * matches / slices - s * matches / slices))
                {
                    for (var e = 0; e < entries; e++)
                        ledger.journal(id, first + e, entry(first + e), () => Interlocked.Increment(ref lost));
                }
                if (writers > 0)
                    await Task.Delay(flushEvery / slices);
            }
            while (ledger.transactions == before || ledger.journalWaiting > 0)
                await Task.Delay(1);
        }
        times.Add(timer.Elapsed.TotalMilliseconds);
        if (writers > 0 && timer.Elapsed < flushEvery)
            await Task.Delay(flushEvery - timer.Elapsed);
    }
    Volatile.Write(ref playing, false);
    await Task.WhenAll(small);
    times.Sort();
    var waited = waits.Order().ToList();
    var smallFigures = writers == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $",\"writers\":{writers},\"small_transactions\":{waited.Count},\"small_ms_p50\":{waited[waited.Count / 2]:F1},\"small_ms_p99\":{waited[(int)(waited.Count * 0.99)]:F1},\"small_ms_max\":{waited[^1]:F1}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{{\"matches\":{matches},\"entries_per_match\":{entries},\"rounds\":{rounds},\"mode\":\"{(perRoom ? "per-room" : "one write")}\",\"write_ms_p50\":{times[times.Count / 2]:F1},\"write_ms_max\":{times[^1]:F1},\"lost\":{lost}{smallFigures}}}"));
    store.release();
    return lost == 0 ? 0 : 1;
}
finally
{
    folder.Delete(recursive: true);
}
