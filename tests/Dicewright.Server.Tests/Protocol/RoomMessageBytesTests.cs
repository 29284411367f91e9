/*
 * Pins the exact bytes of room messages: one function byte, then the JSON text. A shared table
 * pairs messages with their expected bytes and feeds two theories, one writing the message
 * directly and one after a trip through the grain serializer. The remaining tests cover the stored
 * form, where a message or player card is turned into JSON, read back, and must then be written or
 * compare the same. plainOf is the common way from a message to comparable text.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Messages;

namespace Dicewright.Server.Tests.Protocol;

/// <summary>
/// Room messages written from their records give the bytes the rooms sent when they built JSON
/// trees: each text below was taken from the tree the room built for it, escaping and number
/// forms included.
/// </summary>
public sealed class RoomMessageBytesTests
{
    /// <summary>
    /// Gathers the characters an encoder may treat differently: a non-ASCII letter, HTML-sensitive
    /// signs, both quotes, a backslash, control characters, an emoji outside the basic plane, a
    /// plus and a backtick.
    /// </summary>
    private const string Odd = "Zoë<&>'\"\\/\u0001\t😀+`";
    private const string OddJson = """Zo\u00EB\u003C\u0026\u003E\u0027\u0022\\/\u0001\t\uD83D\uDE00\u002B\u0060""";

    /// <summary>
    /// Makes a new card at each read, so comparisons with it go by value and not by reference.
    /// </summary>
    private static PlayerCard person => new("alice", 12, 3, 1500, 7, "ppIndex3", 4, 5, 36000, computer: false);

    /// <summary>
    /// The computer flag is not written as a field of its own: it adds a tenth element, "A", to the
    /// card's array, while a person's array ends after nine.
    /// </summary>
    private static PlayerCard computer => new("Kai42", 150, 20, 20000, 12, "ppIndex49", 7, 9, 45000, computer: true);

    /// <summary>
    /// Each row holds a message, its function byte and its JSON. The rows also fix the number
    /// forms: a whole timeout is written 15 and not 15.0, powerups is 1 or 0 and not true or false,
    /// and a missing current player is written as null. An error takes the function of the request
    /// it answers, so the same record appears under 202, 206 and 8.
    /// </summary>
    public static TheoryData<ServerMessage, byte, string> messages => new()
    {
        { new RolledDieMessage("alice", 6), 206, """{"uuid":"alice","number":6}""" },
        { new RolledDieMessage(Odd, 1), 206, $$"""{"uuid":"{{OddJson}}","number":1}""" },
        { new MovedPawnMessage("alice", 2, 14), 207, """{"uuid":"alice","index":2,"total_steps":14}""" },
        { new MovedPawnMessage("Kai42", 0, 56), 207, """{"uuid":"Kai42","index":0,"total_steps":56}""" },
        { new SetCurrentPlayerMessage("alice"), 208, """{"uuid":"alice"}""" },
        { new SetCurrentPlayerMessage(Odd), 208, $$"""{"uuid":"{{OddJson}}"}""" },
        { new PlayerChanceRefreshMessage("alice", 4), 205, """{"uuid":"alice","chances":4}""" },
        { new PlayerFinishedMessage("alice", 1, 3600), 209, """{"uuid":"alice","position":1,"coins":3600}""" },
        { new PlayerFinishedMessage("Kai42", 4, 0), 209, """{"uuid":"Kai42","position":4,"coins":0}""" },
        { new ChatMessage("alice", Odd, 10), 203, $$"""{"uuid":"alice","message":"{{OddJson}}","cost":10}""" },
        { new QuitRoomMessage("alice"), 202, """{"uuid":"alice"}""" },
        { new ErrorMessage(RequestFunction.QuitRoom, "The room's owner has left"), 202, """{"error":"The room\u0027s owner has left"}""" },
        { new PlayerDisconnectedMessage("alice"), 204, """{"uuid":"alice"}""" },
        { new RejectChallengeMessage("bob"), 210, """{"uuid":"bob"}""" },
        { new EmptyMessage(RequestFunction.RejectChallenge), 210, """{}""" },
        { new ActivateBoostMessage("alice"), 220, """{"uuid":"alice"}""" },
        { new ActivateShieldMessage("alice", 3), 221, """{"uuid":"alice","index":3}""" },
        { new ActivateZapMessage("Kai42", 0), 222, """{"uuid":"Kai42","index":0}""" },
        { new NewPlayerAddedMessage("alice", person), 211, """{"uuid":"alice","player":["alice",12,3,1500,7,"ppIndex3",4,5,36000]}""" },
        { new NewPlayerAddedMessage("Kai42", computer), 211, """{"uuid":"Kai42","player":["Kai42",150,20,20000,12,"ppIndex49",7,9,45000,"A"]}""" },
        {
            new NewPlayerAddedMessage(Odd, new PlayerCard(Odd, 0, 0, 0, 0, "http://x/é?a=1&b=<2>", 0, 0, 0, computer: false)), 211,
            $$"""{"uuid":"{{OddJson}}","player":["{{OddJson}}",0,0,0,0,"http://x/\u00E9?a=1\u0026b=\u003C2\u003E",0,0,0]}"""
        },
        {
            new RoomStartedMessage("ABC234", [person, computer], 2), 212,
            """{"roomUUID":"ABC234","players":[["alice",12,3,1500,7,"ppIndex3",4,5,36000],["Kai42",150,20,20000,12,"ppIndex49",7,9,45000,"A"]],"bettier":2}"""
        },
        { new RoomStartedMessage("ABC234", [], 0), 212, """{"roomUUID":"ABC234","players":[],"bettier":0}""" },
        {
            new StartMatchMessage("ABC234", 15, true, [new("alice", 0), new("Kai42", 2)]), 201,
            """{"game":{"roomUUID":"ABC234","timeout":15,"powerups":1,"players":{"alice":0,"Kai42":2}}}"""
        },
        {
            new StartMatchMessage("ABC234", 7.5, false, [new(Odd, 0), new("b", 1), new("c", 2)]), 201,
            "{\"game\":{\"roomUUID\":\"ABC234\",\"timeout\":7.5,\"powerups\":0,\"players\":{\"" + OddJson + "\":0,\"b\":1,\"c\":2}}}"
        },
        {
            new RoomSyncMessage("alice", [new("alice", [-1, 0, 14, 56, 5]), new("Kai42", [-1, -1, -1, -1, 3])]), 200,
            """{"current":"alice","alice":[-1,0,14,56,5],"Kai42":[-1,-1,-1,-1,3]}"""
        },
        { new RoomSyncMessage(null, [new(Odd, [1, 2, 3, 4, 0])]), 200, $$"""{"current":null,"{{OddJson}}":[1,2,3,4,0]}""" },
        // One object: a player named "current" took that key's place.
        { new RoomSyncMessage("b", [new("b", [1, 2, 3, 4, 5]), new("current", [0, 0, 0, 0, 5])]), 200, """{"current":[0,0,0,0,5],"b":[1,2,3,4,5]}""" },
        { new RoomRefundedMessage(1000), 200, """{"refunded":1000}""" },
        { new ErrorMessage(RequestFunction.RolledDie, "refused: out of turn"), 206, """{"error":"refused: out of turn"}""" },
        { new ErrorMessage(RequestFunction.JoinRoom, Odd), 8, $$"""{"error":"{{OddJson}}"}""" },
        { ServerRestartingMessage.instance, 255, """{"m":1}""" },
    };

    /// <summary>
    /// Gives a message as "206 {...}", the function as a decimal number and the rest as text.
    /// </summary>
    private static string plainOf(ServerMessage message)
    {
        var bytes = MessageBytes.of(message);
        try
        {
            // The first byte is printed on its own because values such as 206 are not valid UTF-8
            // alone; decoding them with the text would turn different functions into the same
            // replacement character.
            return bytes.span[0] + " " + Encoding.UTF8.GetString(bytes.span[1..]);
        }
        finally
        {
            // Released only after the text has been built, since the span reads from the buffer
            // being given back.
            bytes.release();
        }
    }

    [Theory]
    [MemberData(nameof(messages))]
    public void a_room_message_is_written_byte_for_byte_as_before(ServerMessage message, byte function, string json)
        => Assert.Equal(function + " " + json, plainOf(message));

    [Theory]
    [MemberData(nameof(messages))]
    public void a_room_message_crosses_to_the_players_node_and_is_written_the_same_there(ServerMessage message, byte function, string json)
    {
        // The type argument is inferred as ServerMessage, the declared type of the parameter, so
        // the serializer has to carry the concrete type itself.
        var crossed = GrainWire.roundTrip(message);

        // Checked apart from the bytes, because another message type could happen to write the
        // same text: several here are nothing but a uuid.
        Assert.Equal(message.GetType(), crossed.GetType());
        Assert.Equal(function + " " + json, plainOf(crossed));
    }

    // An ended match is told from what its journal kept: the same bytes as the live room sent.
    [Theory]
    [InlineData("""{"current":"alice","alice":[-1,0,14,56,5],"Kai42":[-1,-1,-1,-1,3]}""")]
    [InlineData("""{"current":null,"b":[1,2,3,4,0]}""")]
    [InlineData("""{"current":[0,0,0,0,5],"b":[1,2,3,4,5]}""")]
    [InlineData("""{}""")]
    public void a_kept_room_state_is_sent_as_it_was_kept(string kept)
        => Assert.Equal("200 " + kept, plainOf(RoomSyncMessage.fromJson(JsonNode.Parse(kept)!.AsObject())));

    [Fact]
    public void a_live_room_state_is_kept_as_it_is_sent()
    {
        // Uses the player named "current", the case where a state could most easily differ between
        // its sent and its kept form.
        var live = new RoomSyncMessage("b", [new("b", [1, 2, 3, 4, 5]), new("current", [0, 0, 0, 0, 5])]);

        // Skips the four characters "200 ", leaving the JSON alone to compare with the kept tree.
        Assert.Equal(plainOf(live)[4..], live.toJson().ToJsonString());
        // Reading the kept tree back and writing it must lead to the same bytes, with the keys in
        // the same order.
        Assert.Equal(plainOf(live), plainOf(RoomSyncMessage.fromJson(live.toJson())));
    }

    [Fact]
    public void a_kept_place_and_a_kept_record_are_sent_as_they_were_kept()
    {
        // The largest ulong, 18446744073709551615, fits neither a long nor exactly a double, so a
        // detour through either would change the coins.
        var finished = new PlayerFinishedMessage(Odd, 2, ulong.MaxValue);
        // Goes through text and not just the tree, because parsed nodes hold raw JSON values where
        // fresh ones hold .NET values, and a stored record is read back as the former.
        var kept = JsonNode.Parse(finished.toJson().ToJsonString())!.AsObject();

        Assert.Equal(plainOf(finished), plainOf(PlayerFinishedMessage.fromJson(kept)));
        // Nothing in the stored card but the trailing "A" marks a computer, so equality here shows
        // the flag is recovered from it.
        Assert.Equal(computer, PlayerCard.fromJson(JsonNode.Parse(computer.toJson().ToJsonString())!.AsArray()));
        // The counterpart without the mark: nine elements must come back as a person.
        Assert.Equal(person, PlayerCard.fromJson(JsonNode.Parse(person.toJson().ToJsonString())!.AsArray()));
    }
}
