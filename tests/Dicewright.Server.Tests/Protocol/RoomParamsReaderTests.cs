/*
 * Pins down how the JSON text of a room request becomes a typed record, and which texts are
 * refused under which kind. Two tables drive the theories: readable pairs a function and a text
 * with the expected record, hostile pairs them with the kind of refusal. A third theory sends the
 * records of the readable table through GrainWire, so a row added there also tests the crossing
 * between nodes. A separate fact covers the overload that hands a field's problem back instead of
 * throwing it.
 */
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Requests;
using Dicewright.TestSupport.Net;

namespace Dicewright.Server.Tests.Protocol;

/// <summary>
/// Room requests read straight off the frame's JSON give what the rooms read from the JSON tree
/// before: the tables were taken from that tree's reads, case by case.
/// </summary>
public sealed class RoomParamsReaderTests
{
    /// <summary>
    /// 64 characters is the longest room name that still reads; the hostile table sends 65 and
    /// expects "length room", so both rows must move if the limit does.
    /// </summary>
    private static readonly string longRoom = new('R', 64);
    /// <summary>
    /// The longest chat text that reads, one character short of the 10,001 refused as "length
    /// message" in the hostile table.
    /// </summary>
    private static readonly string longMessage = new('m', 10_000);

    /// <summary>
    /// Names match by exact case once escapes are decoded, so Number is skipped like an unknown
    /// field. A missing die number stays null, while a missing boost index or chat cost becomes 0
    /// and a missing message an empty text. An object around 15 nested arrays is 16 levels deep and
    /// passes. In RejectChallenge a room that is present wins and roomUUID is not held against the
    /// request, hence the 5; a null room falls back to roomUUID. allow_powerups is true for 1 or
    /// true, while 2 gives false.
    /// </summary>
    public static TheoryData<RequestFunction, string, RoomParams> readable => new()
    {
        { RequestFunction.RolledDie, WireVectors.rollJson, new RolledDieParams("R1", 6) },
        { RequestFunction.RolledDie, """{"number":6}""", new RolledDieParams(null, 6) },
        { RequestFunction.RolledDie, """{}""", new RolledDieParams(null, null) },
        { RequestFunction.RolledDie, """{"number":null,"room":null}""", new RolledDieParams(null, null) },
        { RequestFunction.RolledDie, """{"number":-0}""", new RolledDieParams(null, 0) },
        { RequestFunction.RolledDie, """{"number":9223372036854775807}""", new RolledDieParams(null, long.MaxValue) },
        { RequestFunction.RolledDie, """{"number":true}""", new RolledDieParams(null, 1) },
        { RequestFunction.RolledDie, """{"number":false}""", new RolledDieParams(null, 0) },
        { RequestFunction.RolledDie, """{"num\u0062er":4}""", new RolledDieParams(null, 4) },
        { RequestFunction.RolledDie, """{"Number":4}""", new RolledDieParams(null, null) },
        { RequestFunction.RolledDie, """{"number":3,"extra":{"a":[1,2,{"b":null,"b":1}]},"x":"\ud800"}""", new RolledDieParams(null, 3) },
        { RequestFunction.RolledDie, "{\"number\":3,\"room\":\"" + longRoom + "\"}", new RolledDieParams(longRoom, 3) },
        { RequestFunction.RolledDie, """ {"number":3} """, new RolledDieParams(null, 3) },
        { RequestFunction.RolledDie, "{\"x\":" + new string('[', 15) + new string(']', 15) + "}", new RolledDieParams(null, null) },
        { RequestFunction.MovedPawn, """{"index":2,"room":"R1"}""", new MovedPawnParams("R1", 2) },
        { RequestFunction.MovedPawn, """{"index":-1}""", new MovedPawnParams(null, -1) },
        { RequestFunction.TextMessage, """{"message":"gg","cost":10,"room":"R1"}""", new TextMessageParams("R1", "gg", 10) },
        { RequestFunction.TextMessage, """{"message":"gg"}""", new TextMessageParams(null, "gg", 0) },
        { RequestFunction.TextMessage, """{"cost":10}""", new TextMessageParams(null, "", 10) },
        { RequestFunction.TextMessage, """{"message":"\u00e9\ud83d\ude00<&>","cost":true}""", new TextMessageParams(null, "é😀<&>", 1) },
        { RequestFunction.TextMessage, "{\"message\":\"" + longMessage + "\"}", new TextMessageParams(null, longMessage, 0) },
        { RequestFunction.ActivateBoost, """{"index":0,"room":"R1"}""", new PowerupParams("R1", 0) },
        { RequestFunction.ActivateShield, """{"index":3}""", new PowerupParams(null, 3) },
        { RequestFunction.ActivateZap, """{}""", new PowerupParams(null, 0) },
        { RequestFunction.RoomSync, """{"room":"R1"}""", new InRoomParams("R1") },
        { RequestFunction.RoomSync, """{}""", new InRoomParams(null) },
        { RequestFunction.StartMatch, """{"room":"R1","anything":[1]}""", new InRoomParams("R1") },
        { RequestFunction.PlayerDisconnected, """{"room":"R1"}""", new InRoomParams("R1") },
        { RequestFunction.RejectChallenge, """{"room":"AB"}""", new RejectChallengeParams("AB") },
        { RequestFunction.RejectChallenge, """{"roomUUID":"CD"}""", new RejectChallengeParams("CD") },
        { RequestFunction.RejectChallenge, """{"room":"AB","roomUUID":5}""", new RejectChallengeParams("AB") },
        { RequestFunction.RejectChallenge, """{"room":null,"roomUUID":"CD"}""", new RejectChallengeParams("CD") },
        { RequestFunction.RejectChallenge, """{}""", new RejectChallengeParams(null) },
        { RequestFunction.JoinRoom, """{"roomUUID":"ABC234"}""", new JoinRoomParams("ABC234") },
        { RequestFunction.MakeMatch, """{"players":2,"bettier":0,"allow_powerups":0}""", new MakeMatchParams(2, 0, false) },
        { RequestFunction.MakeMatch, """{"players":4,"bettier":1000,"allow_powerups":1}""", new MakeMatchParams(4, 1000, true) },
        { RequestFunction.MakeMatch, """{"players":3,"bettier":5,"allow_powerups":true}""", new MakeMatchParams(3, 5, true) },
        { RequestFunction.MakeMatch, """{"players":3,"bettier":5,"allow_powerups":2}""", new MakeMatchParams(3, 5, false) },
        { RequestFunction.MakeMatch, """{"players":3,"bettier":5}""", new MakeMatchParams(3, 5, false) },
        { RequestFunction.CreateRoom, """{"bettier":1,"challengedUUID":null,"allow_powerups":0}""", new CreateRoomParams(1, null, false) },
        { RequestFunction.CreateRoom, """{"bettier":1,"challengedUUID":"Bob","allow_powerups":1}""", new CreateRoomParams(1, "Bob", true) },
        { RequestFunction.Challenge, """{"bettier":2,"challengedUUID":"Bob","allow_powerups":false}""", new CreateRoomParams(2, "Bob", false) },
    };

    /// <summary>
    /// The function decides the record, not the text: {} gives RolledDieParams(null, null),
    /// PowerupParams(null, 0) or InRoomParams(null). The comparison relies on the records being
    /// equal by value.
    /// </summary>
    [Theory]
    [MemberData(nameof(readable))]
    public void a_room_request_reads_into_its_record(RequestFunction function, string json, RoomParams expected)
        => Assert.Equal(expected, RoomParamsReader.read(function, System.Text.Encoding.UTF8.GetBytes(json)));

    // The kind is what the log and the metrics call the refusal; the peer only sees the connection end.
    public static TheoryData<RequestFunction, string, string> hostile => new()
    {
        { RequestFunction.RolledDie, """{"number":"6"}""", "type number" },
        { RequestFunction.RolledDie, """{"number":6.0}""", "type number" },
        { RequestFunction.RolledDie, """{"number":1e0}""", "type number" },
        { RequestFunction.RolledDie, """{"number":9223372036854775808}""", "type number" },
        { RequestFunction.RolledDie, """{"number":[6]}""", "type number" },
        { RequestFunction.RolledDie, """{"number":{"n":6}}""", "type number" },
        { RequestFunction.RolledDie, """{"number":3,"room":5}""", "type room" },
        { RequestFunction.RolledDie, "{\"number\":3,\"room\":\"" + new string('R', 65) + "\"}", "length room" },
        { RequestFunction.RolledDie, """{"number":3,}""", "json" },
        { RequestFunction.RolledDie, """{"number":3}/*c*/""", "json" },
        { RequestFunction.RolledDie, """{"number":3} {}""", "json" },
        { RequestFunction.RolledDie, """{"number":""", "json" },
        { RequestFunction.RolledDie, "", "json" },
        { RequestFunction.RolledDie, "null", "json" },
        { RequestFunction.RolledDie, "[1]", "json" },
        { RequestFunction.RolledDie, "\"text\"", "json" },
        { RequestFunction.RolledDie, "{\"x\":" + new string('[', 16) + new string(']', 16) + "}", "json" },
        { RequestFunction.RolledDie, "{\"x\":" + new string('[', 200) + new string(']', 200) + "}", "json" },
        { RequestFunction.MovedPawn, """{"index":"2"}""", "type index" },
        { RequestFunction.TextMessage, """{"message":5,"cost":10}""", "type message" },
        { RequestFunction.TextMessage, "{\"message\":\"" + new string('m', 10_001) + "\"}", "length message" },
        { RequestFunction.ActivateZap, """{"index":"1"}""", "type index" },
        { RequestFunction.QuitRoom, """{"room":7}""", "type room" },
        { RequestFunction.RejectChallenge, """{"roomUUID":5}""", "type roomUUID" },
        { RequestFunction.JoinRoom, """{}""", "missing roomUUID" },
        { RequestFunction.JoinRoom, """{"roomUUID":null}""", "missing roomUUID" },
        { RequestFunction.JoinRoom, """{"roomUUID":12}""", "type roomUUID" },
        { RequestFunction.JoinRoom, "{\"roomUUID\":\"" + new string('C', 65) + "\"}", "length roomUUID" },
        { RequestFunction.MakeMatch, """{"players":5,"bettier":5}""", "range players" },
        { RequestFunction.MakeMatch, """{"players":1,"bettier":5}""", "range players" },
        { RequestFunction.MakeMatch, """{"players":true,"bettier":5}""", "range players" },
        { RequestFunction.MakeMatch, """{"players":2,"bettier":1001}""", "range bettier" },
        { RequestFunction.MakeMatch, """{"players":2,"bettier":-1}""", "range bettier" },
        { RequestFunction.MakeMatch, """{"players":2}""", "missing bettier" },
        { RequestFunction.MakeMatch, """{"players":2,"bettier":"0"}""", "type bettier" },
        { RequestFunction.MakeMatch, """{"players":2,"bettier":0,"allow_powerups":"1"}""", "type allow_powerups" },
        { RequestFunction.CreateRoom, """{"bettier":1,"challengedUUID":7}""", "type challengedUUID" },
        { RequestFunction.CreateRoom, "{\"bettier\":1,\"challengedUUID\":\"" + new string('b', 65) + "\"}", "length challengedUUID" },
        { RequestFunction.CreateRoom, """{}""", "missing bettier" },
        // The tree failed on these inside the room, and the player got "the server could not do
        // this" with a fault in the log; no honest device writes them, so they are refused as hostile.
        { RequestFunction.RolledDie, """{"number":6,"number":5}""", "json" },
        { RequestFunction.TextMessage, """{"message":"\ud800","cost":1}""", "type message" },
        { RequestFunction.RolledDie, """{"number":3,"room":"\ud800"}""", "type room" },
    };

    /// <summary>
    /// A kind is json when the text as a whole is refused, or else a rule followed by the field's
    /// JSON name. 6.0 and 1e0 fail as types though their values are whole, and 9223372036854775808
    /// is one above long.MaxValue. For players, true is read as 1 and so fails the range of 2 to 4,
    /// not the type; bettier runs from 0 to 1000. Sixteen arrays inside the object make 17 levels,
    /// one more than the readable table shows passing.
    /// </summary>
    [Theory]
    [MemberData(nameof(hostile))]
    public void a_room_request_out_of_the_rules_is_hostile(RequestFunction function, string json, string kind)
    {
        // The two-argument read throws for a bad field and for broken text alike, so one assertion
        // serves the whole table.
        var refused = Assert.Throws<HostileInputException>(() => RoomParamsReader.read(function, System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Equal(kind, refused.kind);
    }

    // The gateway refuses a field where it always did, after the stamp and the rates; a text that is
    // not one object it refuses at once, as the tree parse did.
    [Fact]
    public void a_field_out_of_its_rules_is_handed_back_and_broken_text_is_thrown()
    {
        // The text is sound JSON with a string where a number belongs, so this overload returns
        // normally, and its caller has to look at problem before using the record.
        var record = RoomParamsReader.read(RequestFunction.RolledDie, """{"number":"6"}"""u8, out var problem);

        Assert.Null(record);
        Assert.Equal("type number", problem?.kind);
        // This text has two faults, a string for the number and no closing brace, and the broken
        // text wins. A reader that returned at the first bad field would report "type number" here
        // and let broken JSON pass as a mere field problem.
        Assert.Equal("json", Assert.Throws<HostileInputException>(() => RoomParamsReader.read(RequestFunction.RolledDie, "{\"number\":\"6\""u8, out _)).kind);
    }

    /// <summary>
    /// Takes the third column of the readable table, so the expected record must stay at index 2.
    /// Distinct drops records equal by value, such as the RolledDieParams(null, null) that several
    /// rows expect.
    /// </summary>
    public static TheoryData<RoomParams> records => new(readable.Select(row => (RoomParams)row[2]).Distinct());

    [Theory]
    [MemberData(nameof(records))]
    public void a_room_request_crosses_to_another_node_as_itself(RoomParams expected)
    {
        // A field lost on the way shows up only where its value differs from the default, so
        // filled-in rows such as MakeMatchParams(4, 1000, true) matter most here.
        var crossed = GrainWire.roundTrip(expected);

        // The parameter has the base type RoomParams, so a record that came back as another
        // subtype is reported by its type before the fields are compared.
        Assert.Equal(expected.GetType(), crossed.GetType());
        Assert.Equal(expected, crossed);
    }
}
