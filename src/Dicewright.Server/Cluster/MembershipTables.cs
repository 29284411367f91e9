/*
 * Prepares a PostgreSQL database for Orleans clustering when the host starts: one transaction
 * creates the tables and two functions, then stores each statement of the dictionary in
 * OrleansQuery. The membership provider later fetches those statements by key and runs them with
 * its own parameters, so keys, parameter names and result columns are a contract with it. One
 * version row per deployment guards the member rows. Adding a member or changing its status goes
 * through the functions, which demand the version the caller read; a heartbeat writes only its
 * time and leaves the version alone.
 */
using Microsoft.Extensions.Hosting;
using Npgsql;

namespace Dicewright.Server.Cluster;

/// <summary>
/// The tables through which the silos of one PostgreSQL database find each other, made at start
/// when missing. Orleans' membership provider reads its statements from OrleansQuery by key, so
/// the statements are ours, written to its parameters and columns.
/// </summary>
internal sealed class MembershipTables(string connectionString) : IHostedService
{
    // Servers starting together make the tables once: the lock is held to the end of the transaction.
    private const long lockKey = 0x4457_4F52_4C45_414E;

    /// <summary>
    /// Runs at every start, so each statement must tolerate what is already there. An existing
    /// table is left as it is: a column changed here does not reach a database that already has the
    /// table, while a changed function body does. In the functions, the inner block with its
    /// handler matters: raising the exception undoes the version bump made just before it, which a
    /// plain RETURN 0 would keep. Example: two silos both read version 7; the first write moves it
    /// to 8, the second then matches no row with version 7 and gets 0.
    /// </summary>
    private const string schema = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz(3) NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz(3) NOT NULL,
            IAmAliveTime timestamptz(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        -- A member is added, or its row changed, only together with the version it was read at: one
        -- step bumps the version and writes the row, or neither happens and the answer is 0.
        CREATE OR REPLACE FUNCTION dw_member_insert(dep varchar, addr varchar, prt integer, gen integer,
            silo varchar, host varchar, stat integer, proxy integer, started timestamptz, alive timestamptz, ver integer)
        RETURNS integer AS $$
        BEGIN
            BEGIN
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = dep AND Version = ver;
                IF NOT FOUND THEN RETURN 0; END IF;
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                VALUES (dep, addr, prt, gen, silo, host, stat, proxy, started, alive)
                ON CONFLICT DO NOTHING;
                IF NOT FOUND THEN RAISE EXCEPTION 'member exists'; END IF;
                RETURN 1;
            EXCEPTION WHEN raise_exception THEN
                RETURN 0;
            END;
        END $$ LANGUAGE plpgsql;
        CREATE OR REPLACE FUNCTION dw_member_update(dep varchar, addr varchar, prt integer, gen integer,
            stat integer, suspects varchar, alive timestamptz, ver integer)
        RETURNS integer AS $$
        BEGIN
            BEGIN
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = dep AND Version = ver;
                IF NOT FOUND THEN RETURN 0; END IF;
                UPDATE OrleansMembershipTable SET Status = stat, SuspectTimes = suspects, IAmAliveTime = alive
                WHERE DeploymentId = dep AND Address = addr AND Port = prt AND Generation = gen;
                IF NOT FOUND THEN RAISE EXCEPTION 'no such member'; END IF;
                RETURN 1;
            EXCEPTION WHEN raise_exception THEN
                RETURN 0;
            END;
        END $$ LANGUAGE plpgsql;
        """;

    /// <summary>
    /// Starts from the version table with a left join, so a deployment without members still gives
    /// one row, its member columns null and its Version filled in. An inner join would give no row,
    /// and the version needed for the first insert would be lost. The caller appends the WHERE
    /// clause.
    /// </summary>
    private const string members = """
        SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status,
               m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        FROM OrleansMembershipVersionTable v
        LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
        """;

    /// <summary>
    /// The version insert answers 1 when it made the row and 0 when another silo had made it
    /// already. Deleting a deployment removes members before the version row, because the foreign
    /// key refuses the other order. The gateway query leaves out silos whose ProxyPort is null or
    /// 0, as they accept no outside clients.
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string> queries = new Dictionary<string, string>
    {
        ["InsertMembershipVersionKey"] = """
            WITH made AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                          ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made
            """,
        ["InsertMembershipKey"] = "SELECT dw_member_insert(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime, @Version)",
        ["UpdateMembershipKey"] = "SELECT dw_member_update(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes, @IAmAliveTime, @Version)",
        ["UpdateIAmAlivetimeKey"] = """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """,
        // The version row comes back even when the member has no row yet.
        ["MembershipReadRowKey"] = """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status,
                   m.ProxyPort, m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """,
        ["MembershipReadAllKey"] = members + "\nWHERE v.DeploymentId = @DeploymentId",
        ["DeleteMembershipTableEntriesKey"] = """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId
            """,
        ["GatewaysQueryKey"] = """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """,
        // Status 6 is a dead silo; only rows nobody suspects any more are dropped.
        ["CleanupDefunctSiloEntriesKey"] = """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = 6 AND IAmAliveTime < @IAmAliveTime
              AND StartTime < @IAmAliveTime AND coalesce(SuspectTimes, '') = ''
            """,
        ["CleanupDefunctSiloEntryKey"] = """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = 6 AND Address = @Address AND Port = @Port
              AND Generation = @Generation AND IAmAliveTime = @IAmAliveTime AND StartTime = @StartTime
              AND coalesce(SuspectTimes, '') = coalesce(@SuspectTimes, '')
            """,
    };

    /// <summary>
    /// Must have committed before the membership provider looks for its statements. A failure on
    /// the way is not caught: the transaction is disposed uncommitted, nothing of it stays, and the
    /// exception goes to the host.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        // PostgreSQL creates tables and functions transactionally, so other servers see the whole
        // set or none of it.
        await using var tx = await connection.BeginTransactionAsync(cancellationToken);
        // Taken before any CREATE, since IF NOT EXISTS alone can still fail when two sessions
        // create the same table at once. A second server waits here, then finds everything made.
        await using (var lockIt = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({lockKey})", connection, tx))
            await lockIt.ExecuteNonQueryAsync(cancellationToken);
        await using (var make = new NpgsqlCommand(schema, connection, tx))
            await make.ExecuteNonQueryAsync(cancellationToken);
        // Overwrites the stored text at each start, so the last server started decides the
        // statements for the whole database. A key removed from the dictionary stays in the table.
        foreach (var (key, text) in queries)
        {
            await using var put = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = excluded.QueryText",
                connection, tx);
            put.Parameters.AddWithValue("key", key);
            put.Parameters.AddWithValue("text", text);
            await put.ExecuteNonQueryAsync(cancellationToken);
        }
        // Makes the tables and statements visible together and releases the advisory lock, letting
        // the next waiting server go on.
        await tx.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Nothing to undo: no connection is kept after the start, and the tables go on serving the
    /// other silos.
    /// </summary>
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
