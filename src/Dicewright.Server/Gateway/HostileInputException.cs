namespace Dicewright.Server.Gateway;

/// <summary>
/// Input no honest client sends. The connection is closed without an answer; the kind is kept
/// only for the server's own log.
/// </summary>
public sealed class HostileInputException(string kind) : Exception(kind)
{
    public string kind { get; } = kind;
}
