namespace Dicewright.Core.Rules;

// The seams of the online room side. Each is a partial method: until the room side implements it
// in its own file of this class, the call compiles away and an offline match never reaches it.
public sealed partial class BoardLogic
{
    /// <summary>The online constructor registers this match as the handler of all room functions.</summary>
    partial void registerRoomHandler();

    /// <summary>Per frame while an online match is playing and seat 0 is in play: the lost-connection check.</summary>
    partial void checkForDisconnect();

    /// <summary>Leaving: tell the room, when there is one.</summary>
    partial void quitRoom();

    /// <summary>The "coins_bet" argument (entry fee of <see cref="betTier"/>) of an online "started_game" event.</summary>
    partial void addEntryFeeArgument(Dictionary<string, string> arguments);

    /// <summary>The local player rolled <paramref name="number"/> in an online match.</summary>
    partial void roomSendDieRoll(int number);

    /// <summary>The local player moves pawn <paramref name="index"/> in an online match.</summary>
    partial void roomSendPawnMove(int index);

    /// <summary>The local player buys power-up <paramref name="key"/> for pawn <paramref name="index"/> (0 for a boost); it takes effect when the room sends it back.</summary>
    partial void roomSendPowerup(string key, int index);

    internal void sendDieRollToRoom(int number) => roomSendDieRoll(number);

    internal void sendPawnMoveToRoom(int index) => roomSendPawnMove(index);

    internal void sendPowerupToRoom(string key, int index) => roomSendPowerup(key, index);
}
