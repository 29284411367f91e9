/*
 * Gives the rooms' code typed methods for fixed, structured log entries. The methods have no
 * bodies here: the source generator of Microsoft.Extensions.Logging writes them at build time from
 * the attributes, which is why the class and its methods are partial. Placeholders are matched to
 * parameters by name, so the two must be renamed together, and those names become the keys of the
 * entry's properties. An Exception parameter needs no placeholder, as it is attached to the entry
 * itself. Event ids are distinct but not in file order, so check them all before adding one.
 */
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Rooms;

/// <summary>The rooms' log lines.</summary>
internal static partial class RoomLog
{
    [LoggerMessage(EventId = 100, Level = LogLevel.Information, Message = "room {room} started match {match} with {players} players ({computers} computers)")]
    public static partial void started(ILogger logger, string room, string match, int players, int computers);

    [LoggerMessage(EventId = 101, Level = LogLevel.Information, Message = "match {match} ended")]
    public static partial void ended(ILogger logger, string match);

    [LoggerMessage(EventId = 102, Level = LogLevel.Warning, Message = "room {room}: refused {function} of player {playerId}: {reason}")]
    public static partial void refused(ILogger logger, string room, string function, long playerId, string reason);

    [LoggerMessage(EventId = 103, Level = LogLevel.Warning, Message = "room {room}: player {playerId} ({name}) flagged by the check of sixes: score {score} after {rolls} rolls; the prizes of match {match} are held")]
    public static partial void diceFlagged(ILogger logger, string room, long playerId, string name, double score, long rolls, string match);

    [LoggerMessage(EventId = 109, Level = LogLevel.Warning, Message = "room {room}: player {playerId} ({name}), flagged earlier (score {score}), plays match {match}; its prizes are held")]
    public static partial void flaggedPlays(ILogger logger, string room, long playerId, string name, double score, string match);

    /// <summary>
    /// RoomLedger writes this inside the transaction step that closes the row as held, before the
    /// commit, so a step run again after a failed transaction logs it again.
    /// </summary>
    [LoggerMessage(EventId = 110, Level = LogLevel.Warning, Message = "match {match} held: its prizes wait for an operator to release or void them")]
    public static partial void held(ILogger logger, string match);

    [LoggerMessage(EventId = 104, Level = LogLevel.Error, Message = "room {room} failed")]
    public static partial void failed(ILogger logger, Exception error, string room);

    [LoggerMessage(EventId = 105, Level = LogLevel.Error, Message = "settling match {match} failed; it is paid when this server starts again, or by another server after this one stops")]
    public static partial void settlementFailed(ILogger logger, Exception error, string match);

    /// <summary>
    /// In RoomLedger the reason comes from the takeover: a row with no owner, or this node's own,
    /// was left by the last shutdown; otherwise the owner's lease ran out or the cluster declared
    /// it dead.
    /// </summary>
    [LoggerMessage(EventId = 106, Level = LogLevel.Information, Message = "match {match} refunded: {reason}")]
    public static partial void refunded(ILogger logger, string match, string reason);

    /// <summary>
    /// The three counts split the recovered matches without overlap: of five, two paid, one
    /// refunded and two handed back with their entries give 2, 1 and 2. The ledger skips the line
    /// when it recovered none.
    /// </summary>
    [LoggerMessage(EventId = 107, Level = LogLevel.Information, Message = "recovered {settled} matches left settling, refunded {refunded} and resumed {resumed} left running")]
    public static partial void recovered(ILogger logger, int settled, int refunded, int resumed);

    /// <summary>
    /// Logged when the row is claimed for this node and stays running; the room is not rebuilt at
    /// this point, and the caller may still refund the match.
    /// </summary>
    [LoggerMessage(EventId = 116, Level = LogLevel.Information, Message = "match {match} taken over to be resumed: {reason}")]
    public static partial void resuming(ILogger logger, string match, string reason);

    [LoggerMessage(EventId = 117, Level = LogLevel.Information, Message = "match {match} resumed in room {room} from {entries} entries; waiting {seconds} s for its players")]
    public static partial void resumed(ILogger logger, string match, string room, int entries, double seconds);

    [LoggerMessage(EventId = 118, Level = LogLevel.Warning, Message = "match {match} could not be resumed from its journal; it is refunded")]
    public static partial void resumeFailed(ILogger logger, Exception error, string match);

    [LoggerMessage(EventId = 119, Level = LogLevel.Information, Message = "match {match}: player {playerId} is back after the resume, {seconds} s after it")]
    public static partial void backAfterResume(ILogger logger, string match, long playerId, double seconds);

    [LoggerMessage(EventId = 120, Level = LogLevel.Warning, Message = "writing the journal of match {match} failed; tried again with the next entries")]
    public static partial void journalFailed(ILogger logger, Exception error, string match);

    [LoggerMessage(EventId = 130, Level = LogLevel.Warning, Message = "writing the journals of {matches} matches failed; tried again with the next entries")]
    public static partial void journalsFailed(ILogger logger, Exception error, int matches);

    /// <summary>
    /// Takes no exception because losing a match is an ordinary answer: the ledger's journal write
    /// returns false, or null for a purchase, and writes nothing.
    /// </summary>
    [LoggerMessage(EventId = 121, Level = LogLevel.Warning, Message = "match {match} is no longer this server's to write (another server took it over); its room here closes")]
    public static partial void journalTakenOver(ILogger logger, string match);

    [LoggerMessage(EventId = 111, Level = LogLevel.Information, Message = "node {node}: its matches are held under a lease of {leaseSeconds} s, renewed every {renewSeconds} s")]
    public static partial void node(ILogger logger, string node, double leaseSeconds, double renewSeconds);

    /// <summary>
    /// The state is read back after this server's own change of the row was refused; "gone" means
    /// no row was found.
    /// </summary>
    [LoggerMessage(EventId = 112, Level = LogLevel.Warning, Message = "match {match} was taken over by another server before this one settled it; it is {state}")]
    public static partial void takenOver(ILogger logger, string match, string state);

    /// <summary>
    /// The owner is the holder read before the claim replaced it, or "none" when the row had no
    /// holder.
    /// </summary>
    [LoggerMessage(EventId = 113, Level = LogLevel.Information, Message = "match {match} left settling (server {owner}) paid")]
    public static partial void paidForGoneNode(ILogger logger, string match, string owner);

    /// <summary>
    /// A failed renewal leaves the old lease ends standing; the next success counts a full length
    /// from its own time.
    /// </summary>
    [LoggerMessage(EventId = 114, Level = LogLevel.Warning, Message = "renewing the leases of this server's matches failed; tried again in {renewSeconds} s")]
    public static partial void leaseRenewalFailed(ILogger logger, Exception error, double renewSeconds);

    [LoggerMessage(EventId = 115, Level = LogLevel.Warning, Message = "ending the leases of this server's matches at the stop failed; other servers take them over when the leases run out")]
    public static partial void leasesKept(ILogger logger, Exception error);

    /// <summary>
    /// Debug is below the logging library's default minimum level, so this line appears only where
    /// the configuration lowers it.
    /// </summary>
    [LoggerMessage(EventId = 108, Level = LogLevel.Debug, Message = "room {room}: player {playerId} missed a turn, {chances} chances left")]
    public static partial void missed(ILogger logger, string room, long playerId, int chances);
}
