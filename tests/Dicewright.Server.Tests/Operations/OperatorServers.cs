/*
 * Starts a game server with its operator console enabled and one operator account added, and hands
 * it out together with the storage made for it. startAsync builds the options in layers and
 * returns a Running, from which tests get console clients, signed in or not. Disposing the Running
 * ends both the server and its database.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Operations;

/// <summary>Servers with the operator port on (a free port on loopback), on either storage backend, with one operator.</summary>
internal static class OperatorServers
{
    public const string Operator = "opal";
    public const string Password = "a long enough secret";

    public sealed class Running(TestGameServer server, StoreBackend? postgres) : IAsyncDisposable
    {
        public TestGameServer server { get; } = server;

        public ConsoleClient console() => new(server.operatorPort);

        public async Task<ConsoleClient> signedInAsync()
        {
            var client = console();
            var answer = await client.signInAsync(Operator, Password);
            // A redirect is the sign of a successful sign-in; checking it here makes a failure
            // show up at its cause and not in a later page.
            Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
            return client;
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first, because it may still use the database until it has stopped.
            await server.DisposeAsync();
            if (postgres is not null)
                await postgres.DisposeAsync();
        }
    }

    public static async Task<Running> startAsync(string backend = "sqlite", Action<GameServerOptions>? configure = null)
    {
        // Stays null for any other backend name, and the storage settings are then left as the
        // room configuration made them.
        var postgres = backend == "postgres" ? await StoreBackend.createAsync("postgres") : null;
        var server = await TestGameServer.startAsync(o =>
        {
            Rooms.RoomServers.configure(o);
            o.Operator.Enabled = true;
            o.Operator.Port = 0;
            if (postgres is not null)
            {
                o.Storage.Provider = "postgres";
                o.Storage.PostgresConnectionString = postgres.connectionDescription;
                // The server must wrap account keys with the same key as the store made for this
                // run, passed on as hex.
                o.Storage.AccountKeyHex = Convert.ToHexString(postgres.wrapKey);
            }
            // Runs last, so a test's own settings win and it can read those already made, such as
            // the SQLite path.
            configure?.Invoke(o);
        });
        await server.addOperatorAsync(Operator, Password);
        return new Running(server, postgres);
    }

    /// <summary>
    /// The name must be registered already; an unknown one fails here.
    /// </summary>
    public static async Task<long> idOf(TestGameServer server, string name) => (await server.playerAsync(name))!.id;

    /// <summary>
    /// The player is sent as an array without field names, with the coins at index 3.
    /// </summary>
    public static async Task<ulong> coinsInInfoAsync(RawGameClient client)
        => (ulong)(await client.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 }))["my_player"]![3]!;
}
