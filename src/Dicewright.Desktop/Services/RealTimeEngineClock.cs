using Dicewright.Core.Platform;
using Dicewright.Engine;

namespace Dicewright.Desktop.Services;

/// <summary>The engine's frame clock as the rules and the request client read it: real seconds, so a paused game does not stop the network.</summary>
public sealed class RealTimeEngineClock(FrameClock clock) : IEngineClock
{
    public float now => (float)clock.realTime;
}
