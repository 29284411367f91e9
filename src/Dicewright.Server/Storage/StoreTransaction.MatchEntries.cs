namespace Dicewright.Server.Storage;

// What a running match's room did, one row per accepted step, so another start can play it again.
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

    /// <summary>Appends entries in one statement; an entry already there (a step run again) is kept as it was.</summary>
    public async Task insertMatchEntries(string matchId, IReadOnlyList<(long seq, string data)> entries)
    {
        // Well under either driver's limit of parameters per statement.
        const int Chunk = 200;
        for (var start = 0; start < entries.Count; start += Chunk)
        {
            var count = Math.Min(Chunk, entries.Count - start);
            var values = new System.Text.StringBuilder();
            var args = new (string, object?)[1 + (2 * count)];
            args[0] = ("@m", matchId);
            for (var i = 0; i < count; i++)
            {
                if (i > 0)
                    values.Append(", ");
                values.Append("(@m, @s").Append(i).Append(", @d").Append(i).Append(')');
                args[1 + (2 * i)] = ("@s" + i, entries[start + i].seq);
                args[2 + (2 * i)] = ("@d" + i, entries[start + i].data);
            }
            await using var cmd = command(
                "INSERT INTO room_match_entries (match_id, seq, data) VALUES " + values + " ON CONFLICT (match_id, seq) DO NOTHING", args);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A match's entries in order of their numbers.</summary>
    public async Task<List<(long seq, string data)>> matchEntries(string matchId)
    {
        var rows = new List<(long, string)>();
        await using var cmd = command("SELECT seq, data FROM room_match_entries WHERE match_id = @m ORDER BY seq", ("@m", matchId));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((reader.GetInt64(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>The entries of a match that no longer needs them (paid or refunded).</summary>
    public async Task deleteMatchEntries(string matchId)
    {
        await using var cmd = command("DELETE FROM room_match_entries WHERE match_id = @m", ("@m", matchId));
        await cmd.ExecuteNonQueryAsync();
    }
}
