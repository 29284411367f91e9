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

    /// <summary>
    /// Appends entries, a row for each run of consecutive numbers (the row's number is its first
    /// entry's). A row written again (a step run again) keeps the longer of the two: rows from one
    /// number on always begin with the same entries.
    /// </summary>
    public async Task insertMatchEntries(string matchId, IReadOnlyList<(long seq, string data)> entries)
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
            await using var cmd = command(
                "INSERT INTO room_match_entries (match_id, seq, data) VALUES (@m, @s, @d) ON CONFLICT (match_id, seq) DO UPDATE " +
                "SET data = excluded.data WHERE length(excluded.data) > length(room_match_entries.data)",
                ("@m", matchId), ("@s", entries[start].seq), ("@d", data.Append(']').ToString()));
            await cmd.ExecuteNonQueryAsync();
            start = end;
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
