using Dicewright.Core.Platform;
using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>The rules' clock read from the world's game time, so a faster demo runs turn timers faster too.</summary>
internal sealed class FrameEngineClock(FrameClock clock) : IEngineClock
{
    public float now => (float)clock.time;
}
