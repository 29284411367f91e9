using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Cluster;

internal static partial class ClusterLog
{
    [LoggerMessage(EventId = 900, Level = LogLevel.Debug, Message = "the watch on identities is not subscribed yet")]
    public static partial void watchFailed(ILogger logger, Exception e);
}
