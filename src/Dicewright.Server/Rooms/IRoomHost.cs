namespace Dicewright.Server.Rooms;

/// <summary>What rooms may ask of the rest of the server. Every call runs on the accounts' owner.</summary>
public interface IRoomHost
{
    /// <summary>Books a coin and gem change once per key (entry fees, prizes, refunds); false when the key was booked before or the player lacks the coins for a charge.</summary>
    Task<bool> transferAsync(long playerId, string idempotencyKey, long coins, long gems, string reason);

    /// <summary>Advances a player's task and achievement counter.</summary>
    Task countAsync(long playerId, string criteria, int amount);

    /// <summary>Raises a record counter (the winning streak) to <paramref name="value"/> when that is higher.</summary>
    Task raiseAsync(long playerId, string criteria, int value);

    /// <summary>Sends a data message to the player's relay token.</summary>
    Task<bool> pushAsync(long playerId, IReadOnlyDictionary<string, string> message);
}
