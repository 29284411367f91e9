/*
 * Runs a real game server with a substitute room service registered in its service collection, and
 * talks to it through a raw client. The client registers and sends one room request; the
 * substitute pushes an unasked message, returns an echo, and later reports the disconnect through
 * a task the test awaits.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Dicewright.Server.Protocol.Requests;
using Dicewright.Server.Rooms;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewright.Server.Tests.EndToEnd;

public sealed class RoomSeamTests
{
    // A room service that answers with an echo and also pushes one message nobody asked for.
    private sealed class EchoRooms : IRoomService
    {
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume inside the
        /// server's own call to disconnected.
        /// </summary>
        public readonly TaskCompletionSource<(long player, long connection)> gone = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<ServerMessage> handleAsync(RoomRequest request)
        {
            // Sent before the answer is returned, so the client must receive it first; the test
            // reads the two messages in that order.
            request.link.trySend(new SetCurrentPlayerMessage(request.playerName));
            return Task.FromResult<ServerMessage>(new RolledDieMessage(request.playerName, ((RolledDieParams)request.parameters).number ?? 0));
        }

        public void disconnected(long playerId, long connectionId) => gone.TrySetResult((playerId, connectionId));

        /// <summary>
        /// Two different numbers, so swapping them on the way to online_players would fail the
        /// test.
        /// </summary>
        public RoomCounts counts() => new(7, 3);

        public Task shutdownAsync() => Task.CompletedTask;
    }

    [Fact]
    public async Task a_room_service_gets_room_requests_in_order_can_send_unasked_and_hears_of_disconnects()
    {
        var rooms = new EchoRooms();
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-rooms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new GameServerOptions { BindAddress = "127.0.0.1", Port = 0, RelayPort = 0, Storage = new StorageOptions { SqlitePath = Path.Combine(folder, "s.db") } };
        try
        {
            await using var server = await GameServerHost.StartAsync(options, services: s => s.AddSingleton<IRoomService>(rooms));
            var client = await RawGameClient.connectAsync(server.port, TimeProvider.System);
            var info = await client.registerAsync("Roomer1");
            await client.sendAsync(RequestFunction.RolledDie, new JsonObject { ["room"] = "R1", ["number"] = 6 });

            var unasked = await client.receiveAsync();
            var echo = await client.receiveAsync();
            // Closing the client is what triggers disconnected, so it has to come before the wait
            // on gone.
            await client.DisposeAsync();
            var (player, _) = await rooms.gone.Task.WaitAsync(RawGameClient.Patience);

            Assert.Equal(7, (int)info["online_players"]!["om"]!);
            Assert.Equal(3, (int)info["online_players"]!["of"]!);
            Assert.Equal(RequestFunction.SetCurrentPlayer, unasked.function);
            Assert.Equal((RequestFunction.RolledDie, 6), (echo.function, (int)echo.body["number"]!));
            Assert.True(player > 0);
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before its database
            // folder is deleted.
            Directory.Delete(folder, true);
        }
    }
}
