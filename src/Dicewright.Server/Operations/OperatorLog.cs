/*
 * Declares the structured log messages of the operator port and console; the logging source
 * generator writes the method bodies. Placeholders are matched to parameters by name, so rename
 * both together. Event ids run from 300 to 307, and a new message needs an id of its own so that
 * log filters can tell them apart.
 */
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Operations;

/// <summary>The operators' log lines: who did what to which player or match, in their words. Passwords and session tokens never appear.</summary>
internal static partial class OperatorLog
{
    /// <summary>
    /// OperatorDesk calls this right after recording the same four values in the operators' log
    /// table. Warning level keeps these lines visible where Information is filtered out.
    /// </summary>
    [LoggerMessage(EventId = 300, Level = LogLevel.Warning, Message = "operator {operatorName}: {action} {subject}: {detail}")]
    public static partial void acted(ILogger logger, string operatorName, string action, string subject, string detail);

    [LoggerMessage(EventId = 301, Level = LogLevel.Information, Message = "operator port listening on http://{endpoint} (metrics /metrics, health /health/live and /health/ready, console /console)")]
    public static partial void listening(ILogger logger, string endpoint);

    [LoggerMessage(EventId = 302, Level = LogLevel.Information, Message = "operator {operatorName} signed in from {address}")]
    public static partial void signedIn(ILogger logger, string operatorName, System.Net.IPAddress address);

    [LoggerMessage(EventId = 303, Level = LogLevel.Warning, Message = "failed sign-in to the console from {address} ({reason})")]
    public static partial void signInFailed(ILogger logger, System.Net.IPAddress address, string reason);

    [LoggerMessage(EventId = 304, Level = LogLevel.Information, Message = "operator {operatorName} signed out")]
    public static partial void signedOut(ILogger logger, string operatorName);

    /// <summary>
    /// Here tiers and ranks are counts, not the entries themselves.
    /// </summary>
    [LoggerMessage(EventId = 305, Level = LogLevel.Warning, Message = "economy reloaded from {path} by {operatorName}: {tiers} bet tiers, {ranks} ranks")]
    public static partial void economyReloaded(ILogger logger, string path, string operatorName, int tiers, int ranks);

    [LoggerMessage(EventId = 306, Level = LogLevel.Warning, Message = "economy reload from {path} by {operatorName} refused: {problem}")]
    public static partial void economyRefused(ILogger logger, string path, string operatorName, string problem);

    [LoggerMessage(EventId = 307, Level = LogLevel.Information, Message = "bans changed on another server: {banned} banned, {unbanned} unbanned here")]
    public static partial void bansSynced(ILogger logger, int banned, int unbanned);
}
