using System.Text.Json.Nodes;
using Dicewright.Core.Net;

namespace Dicewright.TestSupport.Net;

/// <summary>One request as the scripted server read it off the wire.</summary>
public sealed record ReceivedRequest(
    ScriptedConnection connection,
    string identity,
    byte[] key,
    double sendTime,
    Function function,
    string json)
{
    public JsonObject parameters => JsonNode.Parse(json)!.AsObject();
}
