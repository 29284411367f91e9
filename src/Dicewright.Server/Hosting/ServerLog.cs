/*
 * Defines the server's log messages as partial methods whose bodies the logging source generator
 * writes from the LoggerMessage attributes. Placeholders are filled from the parameters of the
 * same name, so renaming one means changing the message text too. Event ids must stay unique
 * within the class; they are not in order here, so look through all of them before taking a new
 * one.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Hosting;

/// <summary>The server's log lines. Keys, tokens and request bodies never appear here.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// GameServerService writes this as the last step of its start, when both endpoints are bound
    /// and it already reports itself as serving.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "game server listening on {endpoint}, push relay on {relayEndpoint}, storage {backend}")]
    public static partial void listening(ILogger logger, EndPoint endpoint, EndPoint relayEndpoint, string backend);

    /// <summary>
    /// Written before the rooms shut down and the gateway stops, so the count is of connections
    /// still open at that moment.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "game server stopping; {connections} connections told")]
    public static partial void stopping(ILogger logger, int connections);

    [LoggerMessage(EventId = 3, Level = LogLevel.Debug, Message = "closed connection {connection} from {address}: {kind}")]
    public static partial void hostile(ILogger logger, long connection, IPAddress address, string kind);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "refused connection from {address}: {reason}")]
    public static partial void refused(ILogger logger, IPAddress address, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator attaches it to the log entry, which keeps
    /// its stack trace out of the message text.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Error, Message = "request {function} of player {playerId} failed")]
    public static partial void requestFailed(ILogger logger, Exception error, string function, long playerId);

    /// <summary>
    /// Only a newly inserted player gets this line; a device repeating its registration is answered
    /// without it.
    /// </summary>
    [LoggerMessage(EventId = 6, Level = LogLevel.Information, Message = "registered player {playerId}")]
    public static partial void registered(ILogger logger, long playerId);

    /// <summary>
    /// Says only "a relay subscriber", so the subscriber's token stays out of the log.
    /// </summary>
    [LoggerMessage(EventId = 7, Level = LogLevel.Debug, Message = "push {function} to a relay subscriber: {delivered}")]
    public static partial void pushed(ILogger logger, string function, bool delivered);

    [LoggerMessage(EventId = 9, Level = LogLevel.Debug, Message = "{function} of player {playerId}: {outcome} in {milliseconds} ms")]
    public static partial void request(ILogger logger, string function, long playerId, string outcome, double milliseconds);

    [LoggerMessage(EventId = 8, Level = LogLevel.Error, Message = "connection {connection} ended by a server fault")]
    public static partial void socketError(ILogger logger, Exception error, long connection);

    /// <summary>
    /// One cap parameter fills both places in the message, as the two listeners share the same
    /// figure. The limit is text because the caller passes "unknown" when the process has no known
    /// descriptor limit.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "connection cap {cap} on the game port and {cap} on the push relay (configured {configured}; open-file limit {limit}, {reserve} kept back for storage and logs)")]
    public static partial void connectionCaps(ILogger logger, int cap, int configured, string limit, int reserve);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "{listener}: no resources for another connection ({error}) with {open} open; accepting pauses and retries")]
    public static partial void acceptPaused(ILogger logger, string listener, string error, int open);

    /// <summary>
    /// Closes the pause reported by acceptPaused.
    /// </summary>
    [LoggerMessage(EventId = 12, Level = LogLevel.Information, Message = "{listener}: accepting again after {failures} failed accepts")]
    public static partial void acceptResumed(ILogger logger, string listener, int failures);

    [LoggerMessage(EventId = 13, Level = LogLevel.Warning, Message = "registrations limited: {perMinute} new accounts this minute; further registrations are refused until the next minute")]
    public static partial void registrationsLimited(ILogger logger, int perMinute);

    /// <summary>
    /// The "u" format adds a Z without converting the time, so notAfter must be passed in UTC; the
    /// caller converts it first.
    /// </summary>
    [LoggerMessage(EventId = 14, Level = LogLevel.Information, Message = "TLS port listening on {endpoint} with the certificate of {subject}, valid until {notAfter:u}")]
    public static partial void tlsListening(ILogger logger, EndPoint endpoint, string subject, DateTime notAfter);
}
