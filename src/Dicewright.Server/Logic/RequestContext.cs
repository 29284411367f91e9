using Dicewright.Server.Protocol;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Logic;

/// <summary>One decoded request on its way through a handler.</summary>
internal sealed class RequestContext
{
    public required RequestFunction function;
    public required RequestParams parameters;
    /// <summary>The record of a room function (whose <see cref="parameters"/> are then empty).</summary>
    public Protocol.Requests.RoomParams? room;
    public required StoreTransaction tx;
    public required long now;
    public required long stampTicks;
    /// <summary>The player's kept stamps older than this are forgotten with this request.</summary>
    public long forgetStampsBefore;
    public required Gateway.ConnectionState connection;
    /// <summary>The signed-in player; null under the registration identity.</summary>
    public PlayerRow? player;
    /// <summary>The transaction was committed early (room requests, whose rooms write from their own loops).</summary>
    public bool released;
    /// <summary>Data messages to send once the transaction is committed.</summary>
    public readonly List<(string? token, Dictionary<string, string> message)> pushes = [];

    public long today => Math.DivRem(now, 86_400).Quotient;

    public PlayerRow me => player ?? throw new InvalidOperationException("request needs a player");

    public ServerMessage reply(System.Text.Json.Nodes.JsonObject body) => new JsonMessage(function, body);

    public ServerMessage error(string text) => ServerMessage.error(function, text);
}
