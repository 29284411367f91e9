namespace Dicewright.Core.Data;

/// <summary>Gem prices of the three power-ups, boost, shield and zap; 0 until loaded.</summary>
public static class Powerups
{
    public static readonly uint[] powerupCosts = new uint[3];

    public static uint boostCost => powerupCosts[0];

    public static uint shieldCost => powerupCosts[1];

    public static uint zapCost => powerupCosts[2];
}
