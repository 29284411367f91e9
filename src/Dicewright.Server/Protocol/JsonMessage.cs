using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewright.Server.Protocol;

/// <summary>An answer built as a JSON tree (accounts, rewards, buddies, leaderboards); it never leaves its node.</summary>
public sealed record JsonMessage(RequestFunction code, JsonObject body) : ServerMessage
{
    public override RequestFunction function => code;

    public override bool isError => body.ContainsKey("error");

    public override void write(Utf8JsonWriter json) => body.WriteTo(json);
}
