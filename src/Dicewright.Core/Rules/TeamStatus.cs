namespace Dicewright.Core.Rules;

/// <summary>Whether a team is still in play.</summary>
public enum TeamStatus
{
    Playing = 0,
    Finished = 1,
    Quit = 2,
}
