namespace Dicewright.Core.Rules;

/// <summary>Who plays a seat: a person here, the computer, or an online player elsewhere.</summary>
public enum TeamType
{
    Human = 0,
    CG = 1,
    Remote = 2,
}
