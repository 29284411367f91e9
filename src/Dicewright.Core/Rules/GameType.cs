namespace Dicewright.Core.Rules;

/// <summary>How a match is played.</summary>
public enum GameType
{
    Online = 0,
    Singleplayer = 1,
    Local = 2,
}
