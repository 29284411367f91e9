using System.Text.Json.Nodes;

namespace Dicewright.Server.Protocol;

/// <summary>One message to a client: a function code and one JSON object.</summary>
public sealed record ServerMessage(RequestFunction function, JsonObject body)
{
    public static ServerMessage error(RequestFunction function, string text) => new(function, new JsonObject { ["error"] = text });

    public bool isError => body.ContainsKey("error");
}
