/*
 * Tells how far a room has got; joining by code requires Waiting.
 */
namespace Dicewright.Server.Rooms;

public enum RoomPhase
{
    Waiting = 0,
    Playing = 1,
    Ended = 2,
}
