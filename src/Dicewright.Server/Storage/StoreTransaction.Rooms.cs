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

    /// <summary>A player's check of sixes as carried between matches; a fresh one for a player never checked.</summary>
    public async Task<DiceCheckRow> diceCheckOf(long playerId)
    {
        await using var cmd = command("SELECT score, rolls, flagged_at FROM dice_checks WHERE player_id = @p", ("@p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
            return new DiceCheckRow(playerId, 0, 0, null);
        return new DiceCheckRow(playerId, reader.GetDouble(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2));
    }

    public async Task saveDiceCheck(DiceCheckRow row)
    {
        await using var cmd = command(
            "INSERT INTO dice_checks (player_id, score, rolls, flagged_at) VALUES (@p, @s, @r, @f) " +
            "ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, rolls = excluded.rolls, flagged_at = excluded.flagged_at",
            ("@p", row.playerId), ("@s", row.score), ("@r", row.rolls), ("@f", row.flaggedAt));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Players the check of sixes has flagged and nobody has cleared: (check, name), the latest first.</summary>
    public async Task<List<(DiceCheckRow check, string name)>> flaggedPlayers()
    {
        var rows = new List<(DiceCheckRow, string)>();
        await using var cmd = command(
            "SELECT d.player_id, d.score, d.rolls, d.flagged_at, p.name FROM dice_checks d JOIN players p ON p.id = d.player_id " +
            "WHERE d.flagged_at IS NOT NULL ORDER BY d.flagged_at DESC, d.player_id");
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((new DiceCheckRow(reader.GetInt64(0), reader.GetDouble(1), reader.GetInt64(2), reader.GetInt64(3)), reader.GetString(4)));
        return rows;
    }

    /// <summary>The journal row of a match: (state, data), or null.</summary>
    public async Task<(string state, string data)?> roomMatch(string matchId)
    {
        await using var cmd = command("SELECT state, data FROM room_matches WHERE match_id = @m", ("@m", matchId));
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetString(0), reader.GetString(1)) : null;
    }
}
