namespace Dicewright.Core.Platform;

/// <summary>Engine time as the rules see it: seconds since the host started.</summary>
public interface IEngineClock
{
    /// <summary>Seconds since start.</summary>
    float now { get; }
}
