namespace Dicewright.Core.Net;

/// <summary>The engine's frame time: seconds of game time, read once or more per frame.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double time { get; }
}
