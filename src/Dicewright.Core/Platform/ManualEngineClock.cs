namespace Dicewright.Core.Platform;

/// <summary>A clock that moves only when its owner moves it: headless matches, simulations and tests.</summary>
public sealed class ManualEngineClock : IEngineClock
{
    public float now { get; set; }

    /// <summary>Moves the clock forward.</summary>
    public void advance(float seconds) => now += seconds;
}
