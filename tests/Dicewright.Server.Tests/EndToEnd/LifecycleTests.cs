/*
 * Runs a real server and checks two ways a connection can end: an orderly stop and a player going
 * over the request rate. The first test starts GameServerHost itself, because it needs two server
 * lifetimes over one database folder. The second uses TestGameServer with lowered limits. Both
 * copy an identity and key onto a new raw connection, which then speaks for an existing account
 * without registering again.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

public sealed class LifecycleTests
{
    [Fact]
    public async Task stopping_tells_connected_players_under_their_key_and_a_restart_keeps_their_accounts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Gives each start a fresh options object over the same database file. Port 0 lets the
        // system pick a free port, so clients must read it from the running host.
        GameServerOptions options() => new()
        {
            BindAddress = "127.0.0.1", Port = 0, RelayPort = 0,
            Storage = new StorageOptions { SqlitePath = Path.Combine(folder, "server.db") },
        };
        try
        {
            byte[] key;
            await using (var first = await GameServerHost.StartAsync(options()))
            {
                await using var client = await RawGameClient.connectAsync(first.port, TimeProvider.System);
                await client.registerAsync("Survivor");
                // Kept outside the block, because the second connection needs it after this client
                // is gone.
                key = client.key;
                await first.StopAsync();

                var (function, body) = await client.receiveAsync();
                Assert.Equal(RequestFunction.ServerBeingRestarted, function);
                Assert.False(client.lastAnswerUsedDefaultKey);
                Assert.Equal(1, (int)body["m"]!);
            }
            await using var second = await GameServerHost.StartAsync(options());
            await using var again = await RawGameClient.connectAsync(second.port, TimeProvider.System);
            again.identity = "Survivor";
            again.key = key;
            var info = await again.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
            Assert.Equal(1000UL, (ulong)info["my_player"]![3]!);
        }
        finally
        {
            // The second server and its client are disposed on leaving the try block, before this
            // runs, so the server no longer uses the database when its folder goes.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task one_player_over_the_request_rate_on_any_connection_is_cut_off()
    {
        await using var server = await TestGameServer.startAsync(o =>
        {
            o.IdentityRequestBurst = 3;
            o.IdentityRequestsPerSecond = 1;
        });
        await using var first = await server.registeredAsync("Busy1");
        await using var second = await server.connectAsync();
        second.identity = first.identity;
        second.key = first.key;

        for (var i = 0; i < 2; i++)
            Assert.True((await first.requestAsync(RequestFunction.GetLeaderboard)).ContainsKey("global"));
        // The limit follows the player, not the connection: 3 tokens less the 2 spent on the first
        // connection leave 1 here. At one token per second, the cut-off should come by the third
        // request, and the loop's bound of five keeps a missing limit from hanging the test.
        var answeredOnSecond = 0;
        var closed = false;
        for (var i = 0; i < 5 && !closed; i++)
        {
            try
            {
                await second.requestAsync(RequestFunction.GetLeaderboard);
                answeredOnSecond++;
            }
            catch (IOException)
            {
                closed = true;
            }
        }

        // One token is left of the burst, and the bucket may refill one more meanwhile.
        Assert.True(closed);
        Assert.InRange(answeredOnSecond, 1, 2);
    }
}
