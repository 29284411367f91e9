namespace Dicewright.Core.Platform;

/// <summary>
/// Where local failures and notices go. The client points <see cref="GameLog.Current"/> at the
/// engine's log; the server gives every room its own instance, so nothing in the rules reads a
/// process-wide logger directly.
/// </summary>
public interface IGameLog
{
    /// <summary>An ordinary line.</summary>
    void Log(string line);

    /// <summary>A state that should not happen but is survived.</summary>
    void LogWarning(string line);

    /// <summary>A failure that lost something.</summary>
    void LogError(string line);
}
