using System.Diagnostics;
using System.Globalization;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

// How long SQLite's writer is busy with the journal of MATCHES running matches that each took
// ENTRIES steps since the last write: one write for all of them (as the server does), or, with
// "per-room", a write per match (as every room's own timer made them before). Prints one JSON line.
if (args.Length < 3 || !int.TryParse(args[0], out var matches) || !int.TryParse(args[1], out var entries) || !int.TryParse(args[2], out var rounds)
    || matches < 1 || entries < 1 || rounds < 1)
{
    Console.Error.WriteLine("usage: JournalFlush MATCHES ENTRIES ROUNDS [per-room]");
    return 2;
}
var perRoom = args.Length > 3 && args[3] == "per-room";
var folder = Directory.CreateTempSubdirectory("dicewright-journal-flush");
try
{
    var store = await GameStore.openAsync(SqlDialect.sqlite(Path.Combine(folder.FullName, "bench.db")), new byte[32]);
    var lease = new MatchLease("bench", TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10));
    var ledger = new RoomLedger(store, TimeProvider.System, NullLogger.Instance, lease) { journalFlushEvery = TimeSpan.FromMilliseconds(1) };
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
    for (var round = 0; round < rounds; round++)
    {
        var first = (long)round * entries;
        var timer = Stopwatch.StartNew();
        if (perRoom)
            await Task.WhenAll(ids.Select(id => ledger.journalAsync(id, [.. Enumerable.Range(0, entries).Select(e => (first + e, "[\"r\",0," + (1 + e % 6).ToString(CultureInfo.InvariantCulture) + "]"))])));
        else
        {
            var before = ledger.transactions;
            foreach (var id in ids)
            {
                for (var e = 0; e < entries; e++)
                    ledger.journal(id, first + e, "[\"r\",0," + (1 + e % 6).ToString(CultureInfo.InvariantCulture) + "]", () => Interlocked.Increment(ref lost));
            }
            while (ledger.transactions == before)
                await Task.Delay(1);
        }
        times.Add(timer.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{{\"matches\":{matches},\"entries_per_match\":{entries},\"rounds\":{rounds},\"mode\":\"{(perRoom ? "per-room" : "one write")}\",\"write_ms_p50\":{times[times.Count / 2]:F1},\"write_ms_max\":{times[^1]:F1},\"lost\":{lost}}}"));
    store.release();
    return lost == 0 ? 0 : 1;
}
finally
{
    folder.Delete(recursive: true);
}
