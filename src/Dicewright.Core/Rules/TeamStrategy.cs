namespace Dicewright.Core.Rules;

/// <summary>A computer team's playing style.</summary>
public enum TeamStrategy
{
    Regular = 0,
    SafeZoneHop = 1,
    Killer = 2,
}
