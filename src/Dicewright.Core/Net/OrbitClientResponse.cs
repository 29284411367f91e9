using System.Text.Json.Nodes;

namespace Dicewright.Core.Net;

/// <summary>A requester's callback: the result, the function of the ending event and the answer object (null for most failures).</summary>
public delegate void OrbitClientResponse(OrbitClientResult result, Function function, JsonObject? parameters);
