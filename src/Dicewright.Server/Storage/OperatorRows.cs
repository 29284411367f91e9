namespace Dicewright.Server.Storage;

/// <summary>An operator account: the console's sign-in. The password is kept only as its hash.</summary>
public sealed record OperatorRow(long id, string name, string passwordHash, long createdAt, int failedSignIns, long lockedUntil);

/// <summary>A signed-in console session, found by the hash of its cookie.</summary>
public sealed record OperatorSessionRow(string tokenHash, long operatorId, string operatorName, string csrfToken, long createdAt, long lastSeen, string? flash);

/// <summary>A banned player: the reason and who banned, when.</summary>
public sealed record BanRow(long playerId, string reason, string operatorName, long bannedAt);

/// <summary>One ledger row as stored.</summary>
public sealed record LedgerRow(long id, string key, long coins, long gems, string reason, long createdAt);

/// <summary>What an operator did, on what ("player:ID", "match:ID", "economy"), in their words.</summary>
public sealed record OperatorActionRow(string operatorName, string action, string subject, string detail, long createdAt);
