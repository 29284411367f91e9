using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Cluster;

internal static partial class ClusterLog
{
    [LoggerMessage(EventId = 900, Level = LogLevel.Debug, Message = "the watch on identities is not subscribed yet")]
    public static partial void watchFailed(ILogger logger, Exception e);

    [LoggerMessage(EventId = 901, Level = LogLevel.Warning, Message = "a push could not be passed on through the cluster")]
    public static partial void relayUnreachable(ILogger logger, Exception e);

    [LoggerMessage(EventId = 902, Level = LogLevel.Warning, Message = "room request {function} of player {playerId} could not reach the room's node")]
    public static partial void roomUnreachable(ILogger logger, Exception e, string function, long playerId);
}
