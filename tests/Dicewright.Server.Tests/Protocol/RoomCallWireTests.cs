/*
 * Sends room calls and their answers through Orleans' serializer and back, as happens when a
 * player and a room live on different nodes. Each test compares what comes out with what went in,
 * by record equality, by the bytes finally written to the client, or by the checks the server
 * makes on an answer.
 */
using System.Text;
using Dicewright.Server.Cluster;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;
using Dicewright.Server.Protocol.Requests;

namespace Dicewright.Server.Tests.Protocol;

/// <summary>A room request passed to the room's node, and its answer coming back, keep their records.</summary>
public sealed class RoomCallWireTests
{
    [Fact]
    public void a_passed_on_request_keeps_its_record_and_its_stamp()
    {
        // The way back to the player is a grain reference, which needs a running silo; it is left out here.
        var call = new RoomCall(7, "alice", (byte)RequestFunction.RolledDie, new RolledDieParams("ABC234", 6), null!, 42, stampTicks: 123, nowTicks: 456);

        var crossed = GrainWire.roundTrip(call);

        // Record equality compares type and values, so this fails if the parameters come back as
        // another type or lose a field.
        Assert.Equal(new RolledDieParams("ABC234", 6), crossed.parameters);
        Assert.Equal((7L, "alice", (byte)RequestFunction.RolledDie, 42L, 123L, 456L), (crossed.playerId, crossed.playerName, crossed.function, crossed.connectionId, crossed.stampTicks, crossed.nowTicks));
    }

    [Fact]
    public void an_answer_from_the_rooms_node_is_written_the_same_on_the_players_node()
    {
        var answer = new RoomCallAnswer(WireMessage.of(new ErrorMessage(RequestFunction.JoinRoom, "_roomFull")), "ABC234");

        var crossed = GrainWire.roundTrip(answer);
        // Writing borrows a buffer that must be released, hence the finally; the text is compared
        // while the buffer is still held.
        var plain = MessageBytes.of(crossed.message.toMessage());
        try
        {
            // The leading character is the function byte, 8 for JoinRoom. Being below 128 it
            // decodes as a character of its own, so the whole span can be read as UTF-8.
            Assert.Equal("\u0008{\"error\":\"_roomFull\"}", Encoding.UTF8.GetString(plain.span));
        }
        finally
        {
            plain.release();
        }
        Assert.Equal("ABC234", crossed.roomCode);
        // Whether an answer is an error must survive the crossing as well, not just its text.
        Assert.True(crossed.message.toMessage().isError);
    }

    [Fact]
    public void an_answer_sent_through_the_link_stays_one_after_crossing()
    {
        // The crossed copy is a new object, so the check can't rest on being the same instance as
        // the one before.
        Assert.True(Dicewright.Server.Rooms.RoomAnswers.isSentThroughLink(GrainWire.roundTrip(RoomCallAnswer.replay).message.toMessage()));
        Assert.True(GrainWire.roundTrip(RoomCallAnswer.replay).replayed);
    }
}
