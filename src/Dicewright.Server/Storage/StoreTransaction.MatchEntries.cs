namespace Dicewright.Server.Storage;

// What a running match's room did, a row per write of its accepted steps, so another start can play it again.
public sealed partial class StoreTransaction
{
    /// <summary>
    /// Renews the lease of a running match while <paramref name="owner"/> holds it; false when it is
    /// not that any more (taken over, or no longer running), and then nothing was changed.
    /// </summary>
    public async Task<bool> holdRoomMatch(string matchId, string owner, long leaseUntilMs)
    {
        await using var cmd = command(
            "UPDATE room_matches SET lease_until_ms = @l WHERE match_id = @m AND state = 'running' AND owner = @o",
            ("@l", leaseUntilMs), ("@m", matchId), ("@o", owner));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    // Rows in one statement at most: well within either database's limit on parameters.
    private const int RowsPerStatement = 200;

    private const string InsertEntries = "INSERT INTO room_match_entries (match_id, seq, data) VALUES ";

    private const string UpsertEntry = " ON CONFLICT (match_id, seq) DO UPDATE SET data = excluded.data WHERE length(excluded.data) > length(room_match_entries.data)";

    /// <summary>
    /// Those of <paramref name="matchIds"/> still running under <paramref name="owner"/>, and on
    /// PostgreSQL locked until this transaction ends, so none is taken over meanwhile. Nothing is
    /// written: a match's row (its room and fees) is rewritten only when its state or its lease
    /// changes, not with every write of its entries.
    /// </summary>
    public async Task<HashSet<string>> heldRoomMatches(IReadOnlyCollection<string> matchIds, string owner)
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        var ids = matchIds as IReadOnlyList<string> ?? [.. matchIds];
        HashSet<long>? mine = null;
        if (dialect.rowIds)
        {
            // Both reads stay within an index: the owner is stored after the room and fees, so a
            // check by the row would read those too, and the owner's index holds the row ids.
            mine = [];
            await using var cmd = command("SELECT rowid FROM room_matches WHERE owner = @o AND state = 'running'", ("@o", owner));
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                mine.Add(reader.GetInt64(0));
        }
        for (var start = 0; start < ids.Count; start += RowsPerStatement)
        {
            var count = Math.Min(RowsPerStatement, ids.Count - start);
            var sql = new System.Text.StringBuilder(mine is null ? "SELECT match_id FROM room_matches WHERE match_id IN (" : "SELECT match_id, rowid FROM room_matches WHERE match_id IN (");
            var args = new (string, object?)[count + (mine is null ? 1 : 0)];
            for (var i = 0; i < count; i++)
            {
                var name = "@m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(i > 0 ? ", " : "").Append(name);
                args[i] = (name, ids[start + i]);
            }
            sql.Append(')');
            if (mine is null)
            {
                args[count] = ("@o", owner);
                sql.Append(" AND state = 'running' AND owner = @o").Append(dialect.lockRow);
            }
            await using var cmd = command(sql.ToString(), args);
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                if (mine is null || mine.Contains(reader.GetInt64(1)))
                    held.Add(reader.GetString(0));
            }
        }
        return held;
    }

    /// <summary>
    /// Appends entries, a row for each run of consecutive numbers (the row's number is its first
    /// entry's). A row written again (a step run again) keeps the longer of the two: rows from one
    /// number on always begin with the same entries.
    /// </summary>
    public Task insertMatchEntries(string matchId, IReadOnlyList<(long seq, string data)> entries)
        => insertMatchEntries([(matchId, entries)]);

    /// <summary>The entries of several matches, as <see cref="insertMatchEntries(string, IReadOnlyList{ValueTuple{long, string}})"/> writes one's, in as few statements as fit.</summary>
    public async Task insertMatchEntries(IReadOnlyList<(string matchId, IReadOnlyList<(long seq, string data)> entries)> matches)
    {
        var rows = new List<(string matchId, long seq, string data)>();
        foreach (var (matchId, entries) in matches)
        {
            var start = 0;
            while (start < entries.Count)
            {
                var end = start + 1;
                while (end < entries.Count && entries[end].seq == entries[end - 1].seq + 1)
                    end++;
                var data = new System.Text.StringBuilder("[");
                for (var i = start; i < end; i++)
                    data.Append(i > start ? "," : "").Append(entries[i].data);
                rows.Add((matchId, entries[start].seq, data.Append(']').ToString()));
                start = end;
            }
        }
        if (dialect.inProcess)
        {
            // No round trips to save: one statement, prepared once, run for each row.
            await using var one = command(InsertEntries + "(@m0, @s0, @d0)" + UpsertEntry, ("@m0", ""), ("@s0", 0L), ("@d0", ""));
            one.Prepare();
            foreach (var (matchId, seq, data) in rows)
            {
                one.Parameters[0].Value = matchId;
                one.Parameters[1].Value = seq;
                one.Parameters[2].Value = data;
                await one.ExecuteNonQueryAsync();
            }
            return;
        }
        for (var start = 0; start < rows.Count; start += RowsPerStatement)
        {
            var count = Math.Min(RowsPerStatement, rows.Count - start);
            var sql = new System.Text.StringBuilder(InsertEntries);
            var args = new (string, object?)[count * 3];
            for (var i = 0; i < count; i++)
            {
                var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(i > 0 ? ", " : "").Append("(@m").Append(n).Append(", @s").Append(n).Append(", @d").Append(n).Append(')');
                var (matchId, seq, data) = rows[start + i];
                args[i * 3] = ("@m" + n, matchId);
                args[i * 3 + 1] = ("@s" + n, seq);
                args[i * 3 + 2] = ("@d" + n, data);
            }
            // Two rows of one statement never share a key: the runs of one match begin at different numbers.
            sql.Append(UpsertEntry);
            await using var cmd = command(sql.ToString(), args);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A match's entries in order of their numbers, each once.</summary>
    public async Task<List<(long seq, string data)>> matchEntries(string matchId)
    {
        var rows = new List<(long, string)>();
        await using (var cmd = command("SELECT seq, data FROM room_match_entries WHERE match_id = @m ORDER BY seq", ("@m", matchId)))
        await using (var reader = await cmd.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        var entries = new SortedDictionary<long, string>();
        foreach (var (first, data) in rows)
        {
            var run = System.Text.Json.Nodes.JsonNode.Parse(data)!.AsArray();
            for (var i = 0; i < run.Count; i++)
                entries.TryAdd(first + i, run[i]!.ToJsonString());
        }
        return entries.Select(e => (e.Key, e.Value)).ToList();
    }

    /// <summary>The entries of a match that no longer needs them (paid or refunded).</summary>
    public async Task deleteMatchEntries(string matchId)
    {
        await using var cmd = command("DELETE FROM room_match_entries WHERE match_id = @m", ("@m", matchId));
        await cmd.ExecuteNonQueryAsync();
    }
}
