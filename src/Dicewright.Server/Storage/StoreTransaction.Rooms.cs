namespace Dicewright.Server.Storage;

// The rooms' journal of matches (running, settling, settled, refunded) and the match result on the player's row.
public sealed partial class StoreTransaction
{
    /// <summary>Opens a match's journal row, held by its owner until the lease runs out; false when the id is taken.</summary>
    public async Task<bool> insertRoomMatch(string matchId, string state, string data, long at, string owner, long leaseUntilMs)
    {
        await using var cmd = command(
            "INSERT INTO room_matches (match_id, state, data, updated_at, owner, lease_until_ms) VALUES (@m, @s, @d, @at, @o, @l) ON CONFLICT (match_id) DO NOTHING",
            ("@m", matchId), ("@s", state), ("@d", data), ("@at", at), ("@o", owner), ("@l", leaseUntilMs));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// Moves a journal row on from the state it is expected in, and, when <paramref name="owner"/> is
    /// given, only while that owner holds it; whether it moved. The lease is set to
    /// <paramref name="leaseUntilMs"/>: a state a node goes on holding gets a fresh one, a row that
    /// leaves those (null) keeps the name of its last owner but no lease.
    /// </summary>
    public async Task<bool> moveRoomMatch(string matchId, string from, string? owner, string to, string data, long at, long? leaseUntilMs)
    {
        (string, object?)[] args = [("@to", to), ("@d", data), ("@at", at), ("@l", leaseUntilMs), ("@m", matchId), ("@from", from)];
        await using var cmd = command(
            "UPDATE room_matches SET state = @to, data = @d, updated_at = @at, lease_until_ms = @l WHERE match_id = @m AND state = @from" +
            (owner is null ? "" : " AND owner = @o"),
            owner is null ? args : [.. args, ("@o", owner)]);
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    // Rows another node may take over. At a start every row held by this node's name is left from an
    // earlier run of it, and rows without an owner from a server that kept none; later only rows whose
    // owner let the lease run out, never this node's own (a late renewal must not turn on a live match).
    private static string recoverable(bool atStart) => atStart
        ? "(owner IS NULL OR owner = @me OR lease_until_ms < @now)"
        : "(owner <> @me AND lease_until_ms < @now)";

    /// <summary>Journal rows in these states that <paramref name="me"/> may take over now: (match id, state), oldest first.</summary>
    public async Task<List<(string matchId, string state)>> recoverableRoomMatches(IReadOnlyList<string> states, string me, long nowMs, bool atStart)
    {
        var names = string.Join(", ", states.Select((_, i) => "@s" + i));
        var args = states.Select((s, i) => ("@s" + i, (object?)s)).Append(("@me", me)).Append(("@now", nowMs)).ToArray();
        var rows = new List<(string, string)>();
        await using var cmd = command(
            $"SELECT match_id, state FROM room_matches WHERE state IN ({names}) AND {recoverable(atStart)} ORDER BY updated_at, match_id", args);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>Takes a row over for <paramref name="me"/> if it is still in that state and still free to take; whether it was taken.</summary>
    public async Task<bool> claimRoomMatch(string matchId, string state, string me, long nowMs, long leaseUntilMs, bool atStart)
    {
        await using var cmd = command(
            $"UPDATE room_matches SET owner = @me, lease_until_ms = @l WHERE match_id = @m AND state = @s AND {recoverable(atStart)}",
            ("@me", me), ("@l", leaseUntilMs), ("@m", matchId), ("@s", state), ("@now", nowMs));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>Journal rows in these states held by <paramref name="owner"/>, whatever their lease: (match id, state), oldest first.</summary>
    public async Task<List<(string matchId, string state)>> roomMatchesHeldBy(IReadOnlyList<string> states, string owner)
    {
        var names = string.Join(", ", states.Select((_, i) => "@s" + i));
        var args = states.Select((s, i) => ("@s" + i, (object?)s)).Append(("@o", owner)).ToArray();
        var rows = new List<(string, string)>();
        await using var cmd = command($"SELECT match_id, state FROM room_matches WHERE state IN ({names}) AND owner = @o ORDER BY updated_at, match_id", args);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>The journal rows of a room code's matches in these states, oldest first (a match id begins with its room's code).</summary>
    public async Task<List<string>> roomMatchesOfCode(string code, IReadOnlyList<string> states)
    {
        var names = string.Join(", ", states.Select((_, i) => "@s" + i));
        var args = states.Select((s, i) => ("@s" + i, (object?)s)).Append(("@c", code + "-")).Append(("@n", code.Length + 1)).ToArray();
        var rows = new List<string>();
        await using var cmd = command($"SELECT match_id FROM room_matches WHERE state IN ({names}) AND substr(match_id, 1, @n) = @c ORDER BY updated_at, match_id", args);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add(reader.GetString(0));
        return rows;
    }

    /// <summary>
    /// Takes a row over from <paramref name="from"/>, a node the cluster declared dead, if that node
    /// still holds it in that state, with no wait for its lease; whether it was taken.
    /// </summary>
    public async Task<bool> claimRoomMatchFrom(string matchId, string state, string from, string me, long leaseUntilMs)
    {
        await using var cmd = command(
            "UPDATE room_matches SET owner = @me, lease_until_ms = @l WHERE match_id = @m AND state = @s AND owner = @from AND owner <> @me",
            ("@me", me), ("@l", leaseUntilMs), ("@m", matchId), ("@s", state), ("@from", from));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>Moves the lease of every row the owner holds in these states to the time given; the rows renewed.</summary>
    public async Task<int> renewRoomMatchLeases(IReadOnlyList<string> states, string owner, long leaseUntilMs)
    {
        var names = string.Join(", ", states.Select((_, i) => "@s" + i));
        var args = states.Select((s, i) => ("@s" + i, (object?)s)).Append(("@o", owner)).Append(("@l", leaseUntilMs)).ToArray();
        await using var cmd = command($"UPDATE room_matches SET lease_until_ms = @l WHERE owner = @o AND state IN ({names})", args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Who holds a journal row and until when (unix milliseconds); null for no such row.</summary>
    public async Task<(string? owner, long? leaseUntilMs)?> roomMatchLease(string matchId)
    {
        await using var cmd = command("SELECT owner, lease_until_ms FROM room_matches WHERE match_id = @m", ("@m", matchId));
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
            return null;
        return (reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetInt64(1));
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
    public Task addMatchResult(long playerId, int wins, int losses, long coinsWon)
        => updatePlayers("wins = wins + @w, losses = losses + @l, coins_won = coins_won + @c", "id = @p",
            ("@w", wins), ("@l", losses), ("@c", coinsWon), ("@p", playerId));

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
