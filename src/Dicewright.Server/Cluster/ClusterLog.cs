/*
 * Logs the cluster code's troubles through methods whose bodies the logging source generator
 * writes from the attributes. Template placeholders are matched to parameters by name, so the two
 * must be renamed together; the exception stays out of the text and travels with the log entry.
 * Each event id must stay distinct within the class.
 */
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Cluster;

internal static partial class ClusterLog
{
    /// <summary>
    /// Debug only, because the watch loop expects this while the silo starts and tries again after
    /// one second.
    /// </summary>
    [LoggerMessage(EventId = 900, Level = LogLevel.Debug, Message = "the watch on identities is not subscribed yet")]
    public static partial void watchFailed(ILogger logger, Exception e);

    /// <summary>
    /// Also logged when subscribing or unsubscribing a relay token fails, not just when sending;
    /// the caller swallows the exception.
    /// </summary>
    [LoggerMessage(EventId = 901, Level = LogLevel.Warning, Message = "a push could not be passed on through the cluster")]
    public static partial void relayUnreachable(ILogger logger, Exception e);

    [LoggerMessage(EventId = 902, Level = LogLevel.Warning, Message = "room request {function} of player {playerId} could not reach the room's node")]
    public static partial void roomUnreachable(ILogger logger, Exception e, string function, long playerId);

    /// <summary>
    /// Takes no exception, since it reports a takeover that went through.
    /// </summary>
    [LoggerMessage(EventId = 903, Level = LogLevel.Warning, Message = "the cluster declared node {node} ({silo}) dead: {matches} of its matches taken over here")]
    public static partial void nodeLost(ILogger logger, string node, string silo, int matches);

    [LoggerMessage(EventId = 904, Level = LogLevel.Warning, Message = "the matches of node {node}, declared dead, could not be taken over now; their leases still run out")]
    public static partial void takeOverFailed(ILogger logger, Exception e, string node);

    [LoggerMessage(EventId = 905, Level = LogLevel.Warning, Message = "the watch on the cluster's membership stopped; it starts again")]
    public static partial void membershipWatchFailed(ILogger logger, Exception e);

    [LoggerMessage(EventId = 906, Level = LogLevel.Warning, Message = "room {code} asked for after its node was lost could not be taken over here now; the survivors' watch and lease sweep still do")]
    public static partial void roomNotTakenOver(ILogger logger, Exception e, string code);
}
