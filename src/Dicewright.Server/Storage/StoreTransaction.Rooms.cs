namespace Dicewright.Server.Storage;

// The rooms' journal of matches (running, settling, settled, refunded) and the match result on the player's row.
public sealed partial class StoreTransaction
{
    /// <summary>Writes a match's journal row, replacing its state and data.</summary>
    public async Task saveRoomMatch(string matchId, string state, string data, long at)
    {
        await using var cmd = command(
            "INSERT INTO room_matches (match_id, state, data, updated_at) VALUES (@m, @s, @d, @at) " +
            "ON CONFLICT (match_id) DO UPDATE SET state = excluded.state, data = excluded.data, updated_at = excluded.updated_at",
            ("@m", matchId), ("@s", state), ("@d", data), ("@at", at));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The journal rows in a state: (match id, data).</summary>
    public async Task<List<(string matchId, string data)>> roomMatchesIn(string state)
    {
        var rows = new List<(string, string)>();
        await using var cmd = command("SELECT match_id, data FROM room_matches WHERE state = @s ORDER BY updated_at, match_id", ("@s", state));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    public async Task<string?> roomMatchState(string matchId)
    {
        await using var cmd = command("SELECT state FROM room_matches WHERE match_id = @m", ("@m", matchId));
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>Adds a match's outcome to the counters of the row, as increments so no stale copy is written back.</summary>
    public async Task addMatchResult(long playerId, int wins, int losses, long coinsWon)
    {
        await using var cmd = command(
            "UPDATE players SET wins = wins + @w, losses = losses + @l, coins_won = coins_won + @c WHERE id = @p",
            ("@w", wins), ("@l", losses), ("@c", coinsWon), ("@p", playerId));
        await cmd.ExecuteNonQueryAsync();
    }
}
