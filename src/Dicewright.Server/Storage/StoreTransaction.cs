using System.Data.Common;

namespace Dicewright.Server.Storage;

/// <summary>
/// One unit of work. Nothing is kept unless <see cref="commitAsync"/> runs; a payment and the state it
/// pays for are written in the same transaction.
/// </summary>
public sealed partial class StoreTransaction : IAsyncDisposable
{
    private const string PlayerColumns =
        "id, name, auth_key, social_id, relay_token, pp_url, wins, losses, coins, gems, coins_won, computer_wins, computer_losses, " +
        "ads_left, last_ad_watch, spins_left, last_spin_time, login_days, day_claimed, last_login_day, offline_hour_start, offline_wins_in_hour, created_at, row_version";

    private readonly TransactionPart part;
    private readonly DbConnection connection;
    private readonly DbTransaction tx;
    private readonly SqlDialect dialect;
    private readonly AccountKeyWrap keys;

    private readonly IPlayerRowWatch? rowWatch;

    internal StoreTransaction(TransactionPart part, SqlDialect dialect, AccountKeyWrap keys, IPlayerRowWatch? rowWatch)
    {
        this.part = part;
        connection = part.connection;
        tx = part.transaction;
        this.dialect = dialect;
        this.keys = keys;
        this.rowWatch = rowWatch;
    }

    internal Metrics.ServerMetrics? metrics { get; init; }

    /// <summary>When the transaction began (a <see cref="System.Diagnostics.Stopwatch"/> time stamp).</summary>
    internal long started { get; init; }

    private bool ended;

    // Rows booked so far; they count in the metrics only once they are committed.
    private List<(string reason, long coins, long gems)>? booked;

    /// <summary>
    /// Keeps the work, returning once it is on disk; the transaction is over and lets the next one in.
    /// The players rows it wrote are told to their caches before this returns.
    /// </summary>
    public async Task commitAsync(CancellationToken ct = default)
    {
        // Read before the commit, while this transaction still holds the rows it wrote (a row
        // lock on PostgreSQL, the one writer on SQLite): what it reads is what it commits.
        var rows = rowWatch is not null && touched is { Count: > 0 } ? await touchedRows() : null;
        try
        {
            await part.commitAsync(ct);
        }
        catch when (rows is not null)
        {
            await rowWatch!.uncertainAsync(touched!);
            throw;
        }
        report(committed: true);
        if (rows is not null)
            await rowWatch!.committedAsync(rows);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await part.endAsync();
        }
        finally
        {
            report(committed: false);
        }
    }

    private List<Action<Metrics.ServerMetrics>>? committedCounts;

    /// <summary>Something to count once this transaction is committed (never when it is rolled back).</summary>
    internal void onCommit(Action<Metrics.ServerMetrics> count)
    {
        if (metrics is not null)
            (committedCounts ??= []).Add(count);
    }

    private void report(bool committed)
    {
        if (ended || metrics is not { } m)
            return;
        ended = true;
        m.transactionEnded(dialect.name, committed, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        if (!committed)
            return;
        foreach (var (reason, coins, gems) in booked ?? [])
            m.booked(reason, coins, gems);
        foreach (var count in committedCounts ?? [])
            count(m);
    }

    /// <summary>Whether anything was (or may have been) written in this transaction so far.</summary>
    public bool wrote { get; private set; }

    private DbCommand command(string sql, params (string name, object? value)[] args) => command(false, sql, args);

    private DbCommand command(bool rowWrite, string sql, (string name, object? value)[] args)
    {
        var verb = sql.AsSpan().TrimStart();
        var writes = verb.StartsWith("INSERT", StringComparison.OrdinalIgnoreCase) || verb.StartsWith("UPDATE", StringComparison.OrdinalIgnoreCase)
            || verb.StartsWith("DELETE", StringComparison.OrdinalIgnoreCase);
        wrote |= writes;
        // A players row written past the seam would leave its cache behind: refused, not run.
        if (writes && !rowWrite && writesPlayers().IsMatch(verb))
            throw new InvalidOperationException("players rows are written through updatePlayers or insertPlayer only, which tell the rows' caches: " + sql);
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            GameStore.bind(cmd, name, value);
        return cmd;
    }

    internal async Task executeAsync(string sql, CancellationToken ct)
    {
        await using var cmd = command(sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    internal async Task<object?> scalarAsync(string sql, CancellationToken ct)
    {
        await using var cmd = command(sql);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    // ---- players

    [System.Text.RegularExpressions.GeneratedRegex(@"^(UPDATE|INSERT\s+INTO|DELETE\s+FROM)\s+players\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex writesPlayers();

    // The players whose rows this transaction wrote, told to the rows' caches once it commits.
    private HashSet<long>? touched;

    /// <summary>
    /// The one way players rows change (with <see cref="insertPlayer"/>): the version moves on with
    /// every change, and the rows changed are noted for their caches. Each changed row's id and balances.
    /// </summary>
    private async Task<List<(long id, long coins, long gems)>> updatePlayers(string set, string where, params (string, object?)[] args)
    {
        var changed = new List<(long, long, long)>();
        await using var cmd = command(true, dialect.expand("UPDATE players SET " + set + ", row_version = row_version + 1 WHERE " + where + " RETURNING id, coins, gems"), args);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var id = r.GetInt64(0);
            (touched ??= []).Add(id);
            changed.Add((id, r.GetInt64(1), r.GetInt64(2)));
        }
        return changed;
    }

    private async Task<List<PlayerRow>> touchedRows()
    {
        var ids = touched!.ToList();
        return await players("SELECT " + PlayerColumns + " FROM players WHERE id IN (" + string.Join(", ", ids.Select((_, i) => "@t" + i)) + ")",
            ids.Select((id, i) => ("@t" + i, (object?)id)).ToArray());
    }

    /// <summary>
    /// What a request starts from, in one statement: whether the player's request with this stamp
    /// was kept before, and the version of the player's row (null: no such player).
    /// </summary>
    public async Task<(bool stampSeen, long? rowVersion)> requestStart(long playerId, long stamp)
    {
        await using var cmd = command(
            "SELECT (SELECT COUNT(*) FROM request_stamps WHERE player_id = @p AND stamp = @s), (SELECT row_version FROM players WHERE id = @p)",
            ("@p", playerId), ("@s", stamp));
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (Convert.ToInt64(r.GetValue(0)) > 0, r.IsDBNull(1) ? null : r.GetInt64(1));
    }

    public Task<PlayerRow?> findPlayerByName(string name) => onePlayer("SELECT " + PlayerColumns + " FROM players WHERE name_key = @k", ("@k", PlayerRow.keyOf(name)));

    /// <summary>Every player's name, id and key: what the gateway needs to open requests.</summary>
    public async Task<List<(string name, long id, byte[] key)>> allIdentities()
    {
        var result = new List<(string, long, byte[])>();
        await using var cmd = command("SELECT name, id, auth_key FROM players");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            result.Add((r.GetString(0), r.GetInt64(1), keys.unwrap((byte[])r.GetValue(2))));
        return result;
    }

    public Task<PlayerRow?> findPlayerById(long id) => onePlayer("SELECT " + PlayerColumns + " FROM players WHERE id = @id", ("@id", id));

    /// <summary>
    /// The row, held until the transaction ends, so a balance checked is the balance charged even
    /// with another transaction on the same player at once (SQLite runs them one at a time anyway).
    /// Only for transactions that go on to charge: on PostgreSQL holding a row is itself a write.
    /// </summary>
    public Task<PlayerRow?> findPlayerByIdToCharge(long id)
        => onePlayer("SELECT " + PlayerColumns + " FROM players WHERE id = @id" + dialect.lockRow, ("@id", id));

    public Task<PlayerRow?> findPlayerBySocialId(string socialId) => onePlayer("SELECT " + PlayerColumns + " FROM players WHERE social_id = @s", ("@s", socialId));

    /// <summary>Adds a player; false (and nothing written) when the name is taken.</summary>
    public async Task<bool> insertPlayer(PlayerRow p)
    {
        await using var cmd = command(true,
            "INSERT INTO players (name, name_key, auth_key, social_id, relay_token, pp_url, ads_left, spins_left, created_at, last_login_day) " +
            "VALUES (@name, @key, @auth, @social, NULL, @pp, @ads, @spins, @created, @lastLogin) ON CONFLICT (name_key) DO NOTHING RETURNING id",
            [("@name", p.name), ("@key", PlayerRow.keyOf(p.name)), ("@auth", keys.wrap(p.authKey)), ("@social", p.socialId), ("@pp", p.ppUrl),
            ("@ads", p.adsLeft), ("@spins", p.spinsLeft), ("@created", p.createdAt), ("@lastLogin", p.lastLoginDay)]);
        var id = await cmd.ExecuteScalarAsync();
        if (id is null or DBNull)
            return false;
        p.id = Convert.ToInt64(id);
        (touched ??= []).Add(p.id);
        return true;
    }

    /// <summary>
    /// Writes everything of the row but the balances, which only the ledger changes, and the match
    /// counters, which only <see cref="addMatchResult"/> adds to: a room settling a match and a
    /// request holding an older copy of the row may overlap, and the copy must not undo the result.
    /// </summary>
    public async Task updatePlayer(PlayerRow p)
    {
        if (p.authKey.Length == 0)
            throw new InvalidOperationException("a player row read for a list has no key and cannot be written back");
        await updatePlayers(
            "name = @name, name_key = @key, auth_key = @auth, social_id = @social, relay_token = @relay, pp_url = @pp, " +
            "computer_wins = @cw, computer_losses = @cl, ads_left = @ads, " +
            "last_ad_watch = @lastAd, spins_left = @spins, last_spin_time = @lastSpin, login_days = @loginDays, day_claimed = @dayClaimed, " +
            "last_login_day = @lastLogin, offline_hour_start = @ohs, offline_wins_in_hour = @owh", "id = @id",
            ("@name", p.name), ("@key", PlayerRow.keyOf(p.name)), ("@auth", keys.wrap(p.authKey)), ("@social", p.socialId), ("@relay", p.relayToken),
            ("@pp", p.ppUrl), ("@cw", p.computerWins),
            ("@cl", p.computerLosses), ("@ads", p.adsLeft), ("@lastAd", p.lastAdWatch), ("@spins", p.spinsLeft),
            ("@lastSpin", p.lastSpinTime), ("@loginDays", p.loginDays), ("@dayClaimed", p.dayClaimed), ("@lastLogin", p.lastLoginDay),
            ("@ohs", p.offlineHourStart), ("@owh", p.offlineWinsInHour), ("@id", p.id));
    }

    /// <summary>Takes a relay token away from whoever else holds it.</summary>
    public Task clearRelayTokenElsewhere(string token, long keepId)
        => updatePlayers("relay_token = NULL", "relay_token = @t AND id <> @id", ("@t", token), ("@id", keepId));

    public Task clearSocialIdElsewhere(string socialId, long keepId)
        => updatePlayers("social_id = NULL", "social_id = @s AND id <> @id", ("@s", socialId), ("@id", keepId));

    // ---- request time stamps

    /// <summary>Whether the player's request with this time stamp (in 100 ns ticks) was kept before.</summary>
    public async Task<bool> stampSeen(long playerId, long stamp)
    {
        await using var cmd = command("SELECT COUNT(*) FROM request_stamps WHERE player_id = @p AND stamp = @s", ("@p", playerId), ("@s", stamp));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) > 0;
    }

    /// <summary>
    /// Keeps a request's time stamp with the work it did, and forgets the player's stamps older than
    /// <paramref name="forgetBefore"/>, which the replay window refuses anyway. False when the stamp
    /// was kept already: the request is a replay.
    /// </summary>
    public async Task<bool> keepStamp(long playerId, long stamp, long forgetBefore)
    {
        await using (var forget = command("DELETE FROM request_stamps WHERE player_id = @p AND stamp < @before", ("@p", playerId), ("@before", forgetBefore)))
            await forget.ExecuteNonQueryAsync();
        await using var insert = command("INSERT INTO request_stamps (player_id, stamp) VALUES (@p, @s) ON CONFLICT DO NOTHING", ("@p", playerId), ("@s", stamp));
        return await insert.ExecuteNonQueryAsync() == 1;
    }

    // ---- ledger

    /// <summary>
    /// Books a coin and gem change under a unique key and applies it to the balance, which never
    /// goes below zero. A key already booked changes nothing and gives false: a retry never pays twice.
    /// </summary>
    public async Task<bool> book(PlayerRow p, string idemKey, long coins, long gems, string reason, long at)
    {
        if (coins < 0 || gems < 0)
        {
            // A debit is measured against the balance as it stands now, not as this copy last saw it.
            await using var read = command("SELECT coins, gems FROM players WHERE id = @p" + dialect.lockRow, ("@p", p.id));
            await using var current = await read.ExecuteReaderAsync();
            if (await current.ReadAsync())
            {
                p.coins = current.GetInt64(0);
                p.gems = current.GetInt64(1);
            }
        }
        // The change actually made: a debit stops at the balance held.
        var coinDelta = Math.Max(coins, -p.coins);
        var gemDelta = Math.Max(gems, -p.gems);
        await using (var insert = command(
            "INSERT INTO ledger (player_id, idem_key, coins, gems, reason, created_at) VALUES (@p, @k, @c, @g, @r, @at) ON CONFLICT (idem_key) DO NOTHING",
            ("@p", p.id), ("@k", idemKey), ("@c", coinDelta), ("@g", gemDelta), ("@r", reason), ("@at", at)))
        {
            if (await insert.ExecuteNonQueryAsync() == 0)
                return false;
        }
        if (metrics is not null)
            (booked ??= []).Add((reason, coinDelta, gemDelta));
        foreach (var (_, coinsNow, gemsNow) in await updatePlayers("coins = {GREATEST}(coins + @c, 0), gems = {GREATEST}(gems + @g, 0)", "id = @p",
            ("@c", coinDelta), ("@g", gemDelta), ("@p", p.id)))
            (p.coins, p.gems) = (coinsNow, gemsNow);
        return true;
    }

    public async Task<bool> isBooked(string idemKey)
    {
        await using var cmd = command("SELECT COUNT(*) FROM ledger WHERE idem_key = @k", ("@k", idemKey));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) > 0;
    }

    public async Task<LedgerTotals> ledgerTotals(long playerId)
    {
        await using var cmd = command("SELECT COALESCE(SUM(coins), 0), COALESCE(SUM(gems), 0), COUNT(*) FROM ledger WHERE player_id = @p", ("@p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        await reader.ReadAsync();
        return new LedgerTotals(Convert.ToInt64(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)));
    }

    // ---- progress

    public async Task<List<ProgressRow>> loadProgress(long playerId)
    {
        var rows = new List<ProgressRow>();
        await using var cmd = command("SELECT kind, idx, counter, pos, day FROM progress WHERE player_id = @p", ("@p", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add(new ProgressRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4)));
        return rows;
    }

    public async Task saveProgress(long playerId, ProgressRow row)
    {
        await using var cmd = command(
            "INSERT INTO progress (player_id, kind, idx, counter, pos, day) VALUES (@p, @k, @i, @c, @pos, @d) " +
            "ON CONFLICT (player_id, kind, idx) DO UPDATE SET counter = excluded.counter, pos = excluded.pos, day = excluded.day",
            ("@p", playerId), ("@k", row.kind), ("@i", row.index), ("@c", row.counter), ("@pos", row.pos), ("@d", row.day));
        await cmd.ExecuteNonQueryAsync();
    }

    // ---- buddies

    public async Task<bool> areBuddies(long a, long b)
    {
        await using var cmd = command("SELECT COUNT(*) FROM buddies WHERE player_id = @a AND buddy_id = @b", ("@a", a), ("@b", b));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) > 0;
    }

    public async Task<int> buddyCount(long playerId)
    {
        await using var cmd = command("SELECT COUNT(*) FROM buddies WHERE player_id = @a", ("@a", playerId));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    public async Task addBuddies(long a, long b, long at)
    {
        await using var cmd = command(
            "INSERT INTO buddies (player_id, buddy_id, since) VALUES (@a, @b, @at), (@b, @a, @at) ON CONFLICT DO NOTHING", ("@a", a), ("@b", b), ("@at", at));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<bool> removeBuddies(long a, long b)
    {
        await using var cmd = command(
            "DELETE FROM buddies WHERE (player_id = @a AND buddy_id = @b) OR (player_id = @b AND buddy_id = @a)", ("@a", a), ("@b", b));
        return await cmd.ExecuteNonQueryAsync() > 0;
    }

    public async Task<bool> hasRequest(long from, long to)
    {
        await using var cmd = command("SELECT COUNT(*) FROM buddy_requests WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) > 0;
    }

    public async Task addRequest(long from, long to, long at)
    {
        await using var cmd = command(
            "INSERT INTO buddy_requests (from_id, to_id, sent_at) VALUES (@f, @t, @at) ON CONFLICT DO NOTHING", ("@f", from), ("@t", to), ("@at", at));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<bool> deleteRequest(long from, long to)
    {
        await using var cmd = command("DELETE FROM buddy_requests WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to));
        return await cmd.ExecuteNonQueryAsync() > 0;
    }

    public Task<List<PlayerRow>> buddiesOf(long playerId) => listed(
        "SELECT " + prefixed("p") + " FROM players p JOIN buddies b ON b.buddy_id = p.id WHERE b.player_id = @id ORDER BY b.since, p.id", ("@id", playerId));

    public Task<List<PlayerRow>> requestsTo(long playerId) => listed(
        "SELECT " + prefixed("p") + " FROM players p JOIN buddy_requests r ON r.from_id = p.id WHERE r.to_id = @id ORDER BY r.sent_at, p.id", ("@id", playerId));

    public Task<List<PlayerRow>> requestsFrom(long playerId) => listed(
        "SELECT " + prefixed("p") + " FROM players p JOIN buddy_requests r ON r.to_id = p.id WHERE r.from_id = @id ORDER BY r.sent_at, p.id", ("@id", playerId));

    /// <summary>Players whose name contains <paramref name="text"/>, ignoring case; the searcher left out.</summary>
    public Task<List<PlayerRow>> searchByName(string text, long excludeId, int limit)
    {
        var escaped = PlayerRow.keyOf(text).Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
        return listed(
            "SELECT " + PlayerColumns + " FROM players WHERE name_key LIKE @pattern ESCAPE '\\' AND id <> @ex ORDER BY length(name_key), name_key LIMIT @limit",
            ("@pattern", "%" + escaped + "%"), ("@ex", excludeId), ("@limit", limit));
    }

    public Task<List<PlayerRow>> leaderboard(int limit) => listed(
        "SELECT " + PlayerColumns + " FROM players ORDER BY coins_won DESC, id LIMIT @limit", ("@limit", limit));

    public async Task<List<PlayerRow>> playersBySocialIds(IReadOnlyCollection<string> ids)
    {
        var result = new List<PlayerRow>();
        // Few ids in practice; one indexed lookup each keeps the SQL the same on both backends.
        foreach (var id in ids.Distinct())
        {
            var p = await findPlayerBySocialId(id);
            if (p is not null)
                result.Add(p);
        }
        return result;
    }

    private static string prefixed(string alias) => string.Join(", ", PlayerColumns.Split(", ").Select(c => alias + "." + c));

    private async Task<PlayerRow?> onePlayer(string sql, params (string, object?)[] args)
    {
        var list = await players(sql, args);
        return list.Count == 0 ? null : list[0];
    }

    // Rows shown in lists: their keys are left closed (and empty), which saves a decryption per row.
    private Task<List<PlayerRow>> listed(string sql, params (string, object?)[] args) => players(sql, false, args);

    private Task<List<PlayerRow>> players(string sql, params (string, object?)[] args) => players(sql, true, args);

    private async Task<List<PlayerRow>> players(string sql, bool withKeys, (string, object?)[] args)
    {
        var result = new List<PlayerRow>();
        await using var cmd = command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            result.Add(new PlayerRow
            {
                id = r.GetInt64(0),
                name = r.GetString(1),
                authKey = withKeys ? keys.unwrap((byte[])r.GetValue(2)) : [],
                socialId = r.IsDBNull(3) ? null : r.GetString(3),
                relayToken = r.IsDBNull(4) ? null : r.GetString(4),
                ppUrl = r.GetString(5),
                wins = r.GetInt32(6),
                losses = r.GetInt32(7),
                coins = r.GetInt64(8),
                gems = r.GetInt64(9),
                coinsWon = r.GetInt64(10),
                computerWins = r.GetInt32(11),
                computerLosses = r.GetInt32(12),
                adsLeft = r.GetInt32(13),
                lastAdWatch = r.GetInt64(14),
                spinsLeft = r.GetInt32(15),
                lastSpinTime = r.GetInt64(16),
                loginDays = r.GetInt32(17),
                dayClaimed = r.GetInt32(18),
                lastLoginDay = r.GetInt64(19),
                offlineHourStart = r.GetInt64(20),
                offlineWinsInHour = r.GetInt32(21),
                createdAt = r.GetInt64(22),
                version = r.GetInt64(23),
            });
        }
        return result;
    }
}
