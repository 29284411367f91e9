using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol;

/// <summary>
/// One message to a client: a function code and one JSON object. Room traffic is one record per
/// function (<see cref="Messages"/>), which crosses between nodes as itself; account answers are
/// <see cref="JsonMessage"/> trees.
/// </summary>
[GenerateSerializer, Immutable]
public abstract record ServerMessage
{
    public abstract RequestFunction function { get; }

    /// <summary>An answer with "error", which the client reports as a server error.</summary>
    public virtual bool isError => false;

    /// <summary>Writes the body, one JSON object, as the client reads it.</summary>
    public abstract void write(Utf8JsonWriter json);

    public static ServerMessage error(RequestFunction function, string text) => new Messages.ErrorMessage(function, text);
}
