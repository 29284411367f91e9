using System.Globalization;
using System.Text.RegularExpressions;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Operations;

/// <summary>What a decision of the desk came to: done, or why not, in words for the operator.</summary>
public sealed record DeskOutcome(bool done, string message);

/// <summary>What a ban changes in the running server beyond the database: keys, connections.</summary>
internal interface ILiveBans
{
    Task bannedAsync(long playerId);

    Task unbannedAsync(long playerId);
}

/// <summary>
/// The operator's decisions on players and matches, shared by the console and the server's commands:
/// each is written with the operator's name to the operators' log table and the server log, and
/// every coin it moves is a ledger row under a key of its own, so sending a decision twice moves
/// nothing more.
/// </summary>
internal sealed partial class OperatorDesk(GameStore store, RoomLedger ledger, TimeProvider clock, ILogger logger, ILiveBans? live, long maxGrant = 10_000_000)
{
    public const int MinReason = 3;
    public const int MaxReason = 200;

    private long now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string playerSubject(long playerId) => "player:" + playerId.ToString(CultureInfo.InvariantCulture);

    public static string matchSubject(string matchId) => "match:" + matchId;

    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex nonceShape();

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex matchIdShape();

    public static bool isMatchId(string id) => matchIdShape().IsMatch(id);

    /// <summary>Why a reason cannot be used, or null; it is written to the ledger and the logs as it is.</summary>
    public static string? reasonProblem(string reason)
    {
        if (reason.Length is < MinReason or > MaxReason)
            return $"a reason has {MinReason} to {MaxReason} characters";
        if (reason.Any(char.IsControl))
            return "a reason is one line of text";
        return null;
    }

    /// <summary>
    /// Coins and gems to a player (negative: taken, never below zero) under the key of the form that
    /// asked (<paramref name="nonce"/>), so a form sent twice pays once.
    /// </summary>
    public async Task<DeskOutcome> grantAsync(string operatorName, long playerId, long coins, long gems, string reason, string nonce)
    {
        reason = reason.Trim();
        if (reasonProblem(reason) is { } problem)
            return new(false, "Nothing granted: " + problem + ".");
        if (coins == 0 && gems == 0)
            return new(false, "Nothing granted: give an amount of coins or gems.");
        if (Math.Abs(coins) > maxGrant || Math.Abs(gems) > maxGrant)
            return new(false, string.Create(CultureInfo.InvariantCulture, $"Nothing granted: one grant moves at most {maxGrant} coins or gems."));
        if (!nonceShape().IsMatch(nonce))
            return new(false, "Nothing granted: the form is not one the console made; open the player again.");
        await using var tx = await store.beginAsync();
        if (await tx.findPlayerByIdToCharge(playerId) is not { } player)
            return new(false, "Nothing granted: there is no such player.");
        var (coinsBefore, gemsBefore) = (player.coins, player.gems);
        if (!await tx.book(player, "operator:" + nonce, coins, gems, "operator grant: " + reason, now))
            return new(false, "This grant was made already (the form was sent twice); nothing more was paid.");
        var detail = string.Create(CultureInfo.InvariantCulture, $"{player.coins - coinsBefore:+#;-#;0} coins, {player.gems - gemsBefore:+#;-#;0} gems ({player.name}): {reason}");
        await noteAsync(tx, operatorName, "grant", playerSubject(playerId), detail);
        await tx.commitAsync();
        return new(true, string.Create(CultureInfo.InvariantCulture, $"Granted {detail}. Balance now {player.coins} coins, {player.gems} gems."));
    }

    /// <summary>Bans a player: its frames are refused from now on as an unknown identity's, and its connections end.</summary>
    public async Task<DeskOutcome> banAsync(string operatorName, long playerId, string reason)
    {
        reason = reason.Trim();
        if (reasonProblem(reason) is { } problem)
            return new(false, "Not banned: " + problem + ".");
        string name;
        await using (var tx = await store.beginAsync())
        {
            if (await tx.findPlayerById(playerId) is not { } player)
                return new(false, "Not banned: there is no such player.");
            name = player.name;
            if (!await tx.banPlayer(playerId, reason, operatorName, now))
                return new(false, name + " is banned already.");
            await noteAsync(tx, operatorName, "ban", playerSubject(playerId), name + ": " + reason);
            await tx.commitAsync();
        }
        if (live is not null)
            await live.bannedAsync(playerId);
        return new(true, name + " is banned; the connections it had are closed.");
    }

    public async Task<DeskOutcome> unbanAsync(string operatorName, long playerId, string reason)
    {
        reason = reason.Trim();
        if (reasonProblem(reason) is { } problem)
            return new(false, "Still banned: " + problem + ".");
        string name;
        await using (var tx = await store.beginAsync())
        {
            if (await tx.findPlayerById(playerId) is not { } player)
                return new(false, "There is no such player.");
            name = player.name;
            if (!await tx.unbanPlayer(playerId))
                return new(false, name + " is not banned.");
            await noteAsync(tx, operatorName, "unban", playerSubject(playerId), name + ": " + reason);
            await tx.commitAsync();
        }
        if (live is not null)
            await live.unbannedAsync(playerId);
        return new(true, name + " may play again.");
    }

    /// <summary>Clears a player's flag and score of the check of sixes (the server's "clear NAME").</summary>
    public async Task<DeskOutcome> clearFlagAsync(string operatorName, string name)
    {
        await using var tx = await store.beginAsync();
        if (await tx.findPlayerByName(name) is not { } player)
            return new(false, "no player " + name);
        var check = await tx.diceCheckOf(player.id);
        await tx.saveDiceCheck(check with { score = 0, flaggedAt = null });
        await noteAsync(tx, operatorName, "clear flag", playerSubject(player.id), string.Create(CultureInfo.InvariantCulture, $"{player.name}: score {check.score:0.0} after {check.rolls} rolls"));
        await tx.commitAsync();
        return new(true, string.Create(CultureInfo.InvariantCulture, $"cleared {player.name} (player {player.id}); the score starts again from 0 at {clock.GetUtcNow():u}"));
    }

    /// <summary>Pays a held match's results and prizes (the server's "release MATCH").</summary>
    public Task<DeskOutcome> releaseAsync(string operatorName, string matchId)
        => decideAsync(operatorName, matchId, "release", ledger.releaseAsync, "released: the results and prizes of " + matchId + " are paid");

    /// <summary>Gives every fee of a held match back; no result counts (the server's "void MATCH").</summary>
    public Task<DeskOutcome> voidAsync(string operatorName, string matchId)
        => decideAsync(operatorName, matchId, "void", ledger.voidAsync, "voided: every fee of " + matchId + " is given back");

    private async Task<DeskOutcome> decideAsync(string operatorName, string matchId, string action, Func<string, Task<bool>> decision, string done)
    {
        if (!isMatchId(matchId) || !await decision(matchId))
            return new(false, "no held match " + matchId + " (see: held)");
        await noteAsync(operatorName, action, matchSubject(matchId), done);
        return new(true, done);
    }

    /// <summary>Gives an ended match's fees back to everyone who paid one and has not had it back.</summary>
    public async Task<DeskOutcome> refundMatchAsync(string operatorName, string matchId, string reason)
    {
        reason = reason.Trim();
        if (reasonProblem(reason) is { } problem)
            return new(false, "Nothing refunded: " + problem + ".");
        if (!isMatchId(matchId) || await ledger.refundEndedAsync(matchId, reason) is not { } refunded)
            return new(false, "Nothing refunded: " + matchId + " is not an ended match (a running match ends first; a held one is voided instead).");
        if (refunded.Count == 0)
            return new(false, "Nothing refunded: every fee of " + matchId + " was given back already.");
        var detail = string.Create(CultureInfo.InvariantCulture, $"{refunded.Sum(r => r.fee)} coins to {refunded.Count} players: {reason}");
        await noteAsync(operatorName, "refund", matchSubject(matchId), detail);
        return new(true, "Refunded " + matchId + ": " + detail + ".");
    }

    /// <summary>Writes the operator's action in its own transaction.</summary>
    public async Task noteAsync(string operatorName, string action, string subject, string detail)
    {
        await using var tx = await store.beginAsync();
        await noteAsync(tx, operatorName, action, subject, detail);
        await tx.commitAsync();
    }

    private async Task noteAsync(StoreTransaction tx, string operatorName, string action, string subject, string detail)
    {
        await tx.recordAction(operatorName, action, subject, detail, now);
        OperatorLog.acted(logger, operatorName, action, subject, detail);
    }
}
