namespace Dicewright.Engine;

/// <summary>
/// The per-frame clock. The host advances it once per frame with the real time that passed;
/// game time is real time times <see cref="timeScale"/>. Tests drive it with chosen steps.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Factor from real to game time; 0 pauses game time, real-time waits go on.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Game seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double realTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long frameCount { get; private set; }

    /// <summary>Frames longer than this count as this long, so a stall (a dragged or minimised window) does not jump the game.</summary>
    public float maxDeltaTime { get; set; } = 0.25f;

    /// <summary>Begins a frame of <paramref name="realSeconds"/>.</summary>
    public void advance(float realSeconds)
    {
        if (!(realSeconds >= 0))
            realSeconds = 0;
        realSeconds = MathF.Min(realSeconds, maxDeltaTime);
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * MathF.Max(0f, timeScale);
        realTime += realSeconds;
        time += deltaTime;
        frameCount++;
    }
}
