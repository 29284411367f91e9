/*
 * Reads and writes the tables behind the operator console: accounts, sessions, bans and the action
 * log, along with listings of players, ledger rows and matches. Sign-in data is looked up by
 * findOperator, and a session then lives through insertSession, findSession and touchSession until
 * it is deleted. Nothing here commits, so the effects of several calls stand or fall with the
 * transaction they belong to. Times come in as arguments and are stored or compared as given; no
 * method reads a clock. Yes-or-no results come from the number of rows a statement changed.
 */
namespace Dicewright.Server.Storage;

// Operator accounts and their console sessions, bans, the operators' own log, and the readings the console shows.
public sealed partial class StoreTransaction
{
    // ---- operators

    /// <summary>Adds an operator; false when the name is taken.</summary>
    public async Task<bool> insertOperator(string name, string passwordHash, long at)
    {
        // The conflict is on name_key, the lower-cased name, so "Ann" and "ANN" are one operator,
        // while name keeps the spelling given.
        await using var cmd = command(
            "INSERT INTO operators (name, name_key, password_hash, created_at) VALUES (@n, @k, @h, @at) ON CONFLICT (name_key) DO NOTHING",
            ("@n", name), ("@k", PlayerRow.keyOf(name)), ("@h", passwordHash), ("@at", at));
        // A skipped insert changes 0 rows, which is how a taken name becomes false instead of an
        // exception.
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// Finds an operator by name whatever its case, through the same keyOf that insertOperator
    /// stores; null when there is none. It checks neither password nor lock, only hands back what
    /// is needed to do so.
    /// </summary>
    public async Task<OperatorRow?> findOperator(string name)
    {
        await using var cmd = command(
            "SELECT id, name, password_hash, created_at, failed_signins, locked_until FROM operators WHERE name_key = @k", ("@k", PlayerRow.keyOf(name)));
        await using var r = await cmd.ExecuteReaderAsync();
        // Columns are read by position, so the SELECT list and these indexes must change together.
        return await r.ReadAsync() ? new OperatorRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5)) : null;
    }

    public async Task<List<OperatorRow>> operators()
    {
        var rows = new List<OperatorRow>();
        await using var cmd = command("SELECT id, name, password_hash, created_at, failed_signins, locked_until FROM operators ORDER BY name_key");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(new OperatorRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>A new password; every session of the operator ends with it.</summary>
    public async Task setOperatorPassword(long operatorId, string passwordHash)
    {
        // The new password also clears the failure count and any pause, so the operator can sign
        // in with it at once.
        await using (var cmd = command("UPDATE operators SET password_hash = @h, failed_signins = 0, locked_until = 0 WHERE id = @id", ("@h", passwordHash), ("@id", operatorId)))
            await cmd.ExecuteNonQueryAsync();
        await using var end = command("DELETE FROM operator_sessions WHERE operator_id = @id", ("@id", operatorId));
        await end.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Deletes the account and its sessions; false when no operator has this id. Bans and logged
    /// actions hold the operator's name as text, not a reference, so they outlast the account.
    /// </summary>
    public async Task<bool> deleteOperator(long operatorId)
    {
        // Sessions go first, so the second delete leaves none behind even without the table's ON
        // DELETE CASCADE.
        await using (var end = command("DELETE FROM operator_sessions WHERE operator_id = @id", ("@id", operatorId)))
            await end.ExecuteNonQueryAsync();
        await using var cmd = command("DELETE FROM operators WHERE id = @id", ("@id", operatorId));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>The count of wrong passwords in a row and until when sign-ins pause.</summary>
    public async Task setSignInFailures(long operatorId, int failures, long lockedUntil)
    {
        // Both values replace what was stored: counting up from the earlier failures is up to the
        // caller, and 0 for both clears the record.
        await using var cmd = command("UPDATE operators SET failed_signins = @f, locked_until = @l WHERE id = @id", ("@f", failures), ("@l", lockedUntil), ("@id", operatorId));
        await cmd.ExecuteNonQueryAsync();
    }

    // ---- console sessions

    public async Task insertSession(string tokenHash, long operatorId, string csrfToken, long at)
    {
        await using var cmd = command(
            "INSERT INTO operator_sessions (token_hash, operator_id, csrf_token, created_at, last_seen) VALUES (@t, @o, @c, @at, @at)",
            ("@t", tokenHash), ("@o", operatorId), ("@c", csrfToken), ("@at", at));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Finds a session by its token's hash, with the operator's name as it is now, taken by the
    /// join. It does not look at the session's age: deleteExpiredSessions applies the time limits.
    /// </summary>
    public async Task<OperatorSessionRow?> findSession(string tokenHash)
    {
        await using var cmd = command(
            "SELECT s.token_hash, s.operator_id, o.name, s.csrf_token, s.created_at, s.last_seen, s.flash FROM operator_sessions s " +
            "JOIN operators o ON o.id = s.operator_id WHERE s.token_hash = @t", ("@t", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync()
            ? new OperatorSessionRow(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6))
            : null;
    }

    /// <summary>The session was used now; its message for the next page is set (or, with null, taken).</summary>
    public async Task touchSession(string tokenHash, long at, string? flash)
    {
        // flash is overwritten on each call, so a waiting message must be read with findSession
        // before this runs.
        await using var cmd = command("UPDATE operator_sessions SET last_seen = @at, flash = @f WHERE token_hash = @t", ("@at", at), ("@f", flash), ("@t", tokenHash));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task deleteSession(string tokenHash)
    {
        await using var cmd = command("DELETE FROM operator_sessions WHERE token_hash = @t", ("@t", tokenHash));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Forgets sessions idle since <paramref name="idleBefore"/> or begun before <paramref name="createdBefore"/>.</summary>
    public async Task deleteExpiredSessions(long idleBefore, long createdBefore)
    {
        // Either limit is enough to end a session, and both are strict: with idleBefore 1000, a
        // session last seen at 999 goes and one seen at 1000 stays.
        await using var cmd = command("DELETE FROM operator_sessions WHERE last_seen < @i OR created_at < @c", ("@i", idleBefore), ("@c", createdBefore));
        await cmd.ExecuteNonQueryAsync();
    }

    // ---- bans

    /// <summary>Bans a player; false when already banned (the first ban stands).</summary>
    public async Task<bool> banPlayer(long playerId, string reason, string operatorName, long at)
    {
        // Only a second ban of the same player is skipped quietly; an id with no players row
        // breaks the foreign key and throws. To change a ban's reason, unban first.
        await using var cmd = command(
            "INSERT INTO player_bans (player_id, reason, operator_name, banned_at) VALUES (@p, @r, @o, @at) ON CONFLICT (player_id) DO NOTHING",
            ("@p", playerId), ("@r", reason), ("@o", operatorName), ("@at", at));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// Lifts a ban by deleting its row; false when the player was not banned.
    /// </summary>
    public async Task<bool> unbanPlayer(long playerId)
    {
        await using var cmd = command("DELETE FROM player_bans WHERE player_id = @p", ("@p", playerId));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    public async Task<BanRow?> banOf(long playerId)
    {
        await using var cmd = command("SELECT player_id, reason, operator_name, banned_at FROM player_bans WHERE player_id = @p", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new BanRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)) : null;
    }

    public async Task<HashSet<long>> bannedPlayerIds()
    {
        var ids = new HashSet<long>();
        await using var cmd = command("SELECT player_id FROM player_bans");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            ids.Add(r.GetInt64(0));
        return ids;
    }

    // ---- the operators' own log

    public async Task recordAction(string operatorName, string action, string subject, string detail, long at)
    {
        await using var cmd = command(
            "INSERT INTO operator_actions (operator_name, action, subject, detail, created_at) VALUES (@o, @a, @s, @d, @at)",
            ("@o", operatorName), ("@a", action), ("@s", subject), ("@d", detail), ("@at", at));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>What operators did on a subject, the latest first.</summary>
    public async Task<List<OperatorActionRow>> actionsOn(string subject, int limit)
    {
        var rows = new List<OperatorActionRow>();
        // Actions with the same created_at are ordered by id, so the later insert still comes
        // first.
        await using var cmd = command(
            "SELECT operator_name, action, subject, detail, created_at FROM operator_actions WHERE subject = @s ORDER BY created_at DESC, id DESC LIMIT @n",
            ("@s", subject), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(new OperatorActionRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)));
        return rows;
    }

    // ---- readings for the console

    /// <summary>The players who joined last, the latest first.</summary>
    public Task<List<PlayerRow>> recentPlayers(int limit) => listed("SELECT " + PlayerColumns + " FROM players ORDER BY id DESC LIMIT @n", ("@n", limit));

    /// <summary>A player's ledger rows, the latest first, older than row <paramref name="beforeId"/> when given.</summary>
    public async Task<List<LedgerRow>> ledgerOf(long playerId, long? beforeId, int limit)
    {
        var rows = new List<LedgerRow>();
        // Without beforeId the bound is long.MaxValue, so one statement serves the first page and
        // the later ones. For rows 9, 7 and 4 with limit 2, the first page is 9 and 7; passing 7
        // as beforeId then gives 4.
        await using var cmd = command(
            "SELECT id, idem_key, coins, gems, reason, created_at FROM ledger WHERE player_id = @p AND id < @before ORDER BY id DESC LIMIT @n",
            ("@p", playerId), ("@before", beforeId ?? long.MaxValue), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>The matches a player paid a fee for, the latest first: their ids, read off the fee rows' keys.</summary>
    public async Task<List<string>> matchIdsOf(long playerId, int limit)
    {
        var ids = new List<string>();
        // The colon before the id keeps player 2 from matching a key that ends in ":42:fee".
        var suffix = ":" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":fee";
        await using var cmd = command(
            "SELECT idem_key FROM ledger WHERE player_id = @p AND idem_key LIKE 'match:%' AND idem_key LIKE @suffix ESCAPE '\\' ORDER BY id DESC LIMIT @n",
            ("@p", playerId), ("@suffix", "%" + suffix), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var key = r.GetString(0);
            // Cuts off the known start and end: for player 42, "match:abc:42:fee" loses 6
            // characters in front and 7 behind, leaving "abc".
            ids.Add(key["match:".Length..^suffix.Length]);
        }
        return ids;
    }

    /// <summary>Journal rows, the latest change first: (match id, state, data, updated).</summary>
    public async Task<List<(string matchId, string state, string data, long updatedAt)>> recentRoomMatches(string? state, int limit)
    {
        var rows = new List<(string, string, string, long)>();
        // A null state needs its own statement, since state = NULL is true for no row. Matches
        // updated at the same time are ordered by match_id, which keeps the listing stable.
        await using var cmd = state is null
            ? command("SELECT match_id, state, data, updated_at FROM room_matches ORDER BY updated_at DESC, match_id LIMIT @n", ("@n", limit))
            : command("SELECT match_id, state, data, updated_at FROM room_matches WHERE state = @s ORDER BY updated_at DESC, match_id LIMIT @n", ("@s", state), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        return rows;
    }
}
