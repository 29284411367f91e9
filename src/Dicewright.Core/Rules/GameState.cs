namespace Dicewright.Core.Rules;

/// <summary>Where a match is in its life.</summary>
public enum GameState
{
    WaitingForRoomStart = 0,
    RoomStartFailed = 1,
    WaitingForGameStart = 2,
    Playing = 3,
    Ended = 4,
}
