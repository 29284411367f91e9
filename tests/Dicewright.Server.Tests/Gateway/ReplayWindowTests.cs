/*
 * Shows through a running server that a request frame works once, even across a restart on the
 * same storage, and that an honest device with a shifting clock is still served. Frames are built
 * with body and FrameCodec.frame and sent raw, so that the very same bytes can be sent later. A
 * refusal is seen as a connection closed without an answer.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Gateway;

public sealed class ReplayWindowTests
{
    private const string Player = "Stamper1";

    /// <summary>
    /// Reads the stored row, not an answer over the wire, and fails if the player is missing. The
    /// tuples compare by value, so one Assert.Equal covers the four numbers.
    /// </summary>
    private static async Task<(long coins, long gems, int computerWins, int spinsLeft)> stateOf(TestGameServer server)
    {
        var row = (await server.playerAsync(Player))!;
        return (row.coins, row.gems, row.computerWins, row.spinsLeft);
    }

    [Theory]
    [InlineData("spinner")]
    [InlineData("offline usage")]
    public async Task a_request_replayed_after_a_restart_is_refused_and_changes_nothing(string kind)
    {
        await using var first = await TestGameServer.startAsync();
        byte[] captured;
        await using (var honest = await first.registeredAsync(Player))
        {
            captured = kind == "spinner"
                ? FrameCodec.frame(honest.body(RequestFunction.RolledDieForCoins, "{}"))
                : FrameCodec.frame(honest.body(RequestFunction.UpdateOfflineUsage, """{"used":{"cg_games_won":3}}"""));
            await honest.sendRawAsync(captured);
            var answer = (await honest.receiveAsync()).body;
            // The first use has to succeed, or the later refusal would prove nothing about
            // replays.
            Assert.False(answer.ContainsKey("error"), answer.ToJsonString());
        }
        // The second server gets the same storage, so it knows the player and what was recorded,
        // but nothing the first one held in memory.
        var storage = first.options.Storage;
        await first.server.StopAsync();
        await using var restarted = await TestGameServer.startAsync(o => o.Storage = storage);
        // Taken after the restart and before the replay, so that a difference can come from the
        // replayed frame alone.
        var before = await stateOf(restarted);

        await using var replayer = await restarted.connectAsync();
        await replayer.sendRawAsync(captured);

        Assert.True(await replayer.closedWithoutAnswerAsync(), kind + " was answered after the restart");
        Assert.Equal(before, await stateOf(restarted));
    }

    [Fact]
    public async Task a_device_whose_clock_ran_ahead_once_is_still_served_at_the_real_time()
    {
        await using var server = await TestGameServer.startAsync();
        await using var honest = await server.registeredAsync(Player);
        // A second connection for the same player, with the same identity and key but stamps 290
        // seconds in the future.
        await using var ahead = await RawGameClient.connectAsync(server.port, new FakeClock(DateTimeOffset.UtcNow.AddSeconds(290)));
        ahead.identity = honest.identity;
        ahead.key = honest.key;

        var early = await ahead.requestAsync(RequestFunction.GetLeaderboard);
        // This stamp is nearly 290 seconds older than the one just accepted, and must still be
        // answered.
        var onTime = await honest.requestAsync(RequestFunction.GetLeaderboard);
        var again = await honest.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });

        Assert.True(early.ContainsKey("global"));
        Assert.True(onTime.ContainsKey("global"));
        Assert.Equal(Player, (string?)again["my_player"]![0]);
    }

    [Fact]
    public async Task room_traffic_stamped_before_the_players_last_room_entry_is_refused()
    {
        await using var server = await Rooms.RoomServers.startAsync();
        await using var honest = await server.registeredAsync(Player);
        // Made before the entry (a frame caught from the last run would be older still) and sent after it.
        var older = FrameCodec.frame(honest.body(RequestFunction.RoomSync, "{}"));
        await honest.sendAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = 0 });
        var started = await honest.receiveAsync();

        await honest.sendRawAsync(older);

        // The entry was answered, so the closed connection is due to the older frame.
        Assert.Equal(RequestFunction.RoomStarted, started.function);
        Assert.True(await honest.closedWithoutAnswerAsync());
    }
}
