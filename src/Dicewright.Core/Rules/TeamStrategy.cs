namespace Dicewright.Core.Rules;

/// <summary>A computer team's playing style.</summary>
public enum TeamStrategy
{
    Regular = 0,
    SafeZoneHop = 1,
    Killer = 2,

    /// <summary>Looks ahead over the die (<see cref="ExpertPlayer"/>); never drawn for a computer team by chance, only chosen.</summary>
    Expert = 3,
}
