/*
 * Starts the game server on a fresh PostgreSQL schema through its options alone and sends requests
 * from a registered client. It is skipped when no test database is configured.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Storage;

public sealed class PostgresServerTests
{
    [SkippableFact]
    public async Task the_server_runs_on_postgres_by_configuration()
    {
        await using var db = await StoreBackend.createAsync("postgres");
        await using var server = await TestGameServer.startAsync(o =>
        {
            o.Storage.Provider = "postgres";
            o.Storage.PostgresConnectionString = db.connectionDescription;
            o.Storage.AccountKeyHex = Convert.ToHexString(db.wrapKey);
        });
        await using var client = await server.registeredAsync("PgPlayer1");

        var roll = await client.requestAsync(RequestFunction.RolledDieForCoins);
        var info = await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });

        Assert.Equal("postgres", server.store.backend);
        // The die roll pays the product of both dice on top of the first 1000 coins: 3 and 4 give
        // 1012.
        Assert.Equal(1000UL + (ulong)((int)roll["die1"]! * (int)roll["die2"]!), (ulong)info["my_player"]![3]!);
    }
}
