using Dicewright.Core.Net;
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Tests.Rooms;

/// <summary>Room frames are read at the gateway: a field out of its rules closes the connection before any room sees it.</summary>
public sealed class RoomFrameRefusalTests
{
    [Theory]
    // Before, these failed inside the room service and were answered "the server could not do this".
    [InlineData(RequestFunction.RolledDie, """{"number":6,"number":5}""")]
    [InlineData(RequestFunction.RolledDie, """{"number":6,"room":"\ud800"}""")]
    [InlineData(RequestFunction.TextMessage, """{"message":"\udc00","cost":0}""")]
    // Before, a player in no room was answered "not in a room" without the field being read.
    [InlineData(RequestFunction.RolledDie, """{"number":"6"}""")]
    [InlineData(RequestFunction.MovedPawn, """{"index":[0]}""")]
    public async Task a_room_frame_out_of_the_rules_closes_the_connection_without_an_answer(RequestFunction function, string json)
    {
        await using var server = await RoomServers.startAsync();
        await using var player = await server.registeredAsync("Prober1");

        await player.sendRawAsync(FrameCodec.frame(player.body(function, json)));

        Assert.True(await player.closedWithoutAnswerAsync(), json + " was answered");
    }

    [Fact]
    public async Task a_well_formed_room_frame_from_a_player_in_no_room_is_still_answered()
    {
        await using var server = await RoomServers.startAsync();
        await using var player = await server.registeredAsync("Prober1");

        var answer = await player.requestAsync(RequestFunction.RolledDie, new() { ["number"] = 6, ["room"] = "ABC234" });

        Assert.Equal("You are not in a room", (string?)answer["error"]);
    }
}
