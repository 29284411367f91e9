namespace Dicewright.Core.Rules;

/// <summary>The rule set; Magnate adds the power-ups. SnL is declared only and never played.</summary>
public enum GameMode
{
    Classic = 0,
    Magnate = 1,
    SnL = 2,
}
