namespace Dicewright.Desktop.Hosting;

/// <summary>
/// Frame times as real windows see them, made up from a seed. They come in stretches of a few
/// seconds, each of one kind: a 60 Hz display with jitter, an unpaced window's very short frames,
/// a slow machine's long ones, or a mix with stalls (the clock clamps them) and frames of no time.
/// </summary>
internal sealed class VirtualFrameTimes(int seed)
{
    private readonly Random random = new(seed);
    private int kind;
    private float stretchLeft;

    public float next()
    {
        if (stretchLeft <= 0)
        {
            kind = random.Next(4);
            stretchLeft = 2f + (float)(random.NextDouble() * 8);
        }
        var dt = kind switch
        {
            0 => (1.0 / 60.0) + ((random.NextDouble() - 0.5) * 0.004),
            1 => 0.0004 + (random.NextDouble() * 0.003),
            2 => 0.025 + (random.NextDouble() * 0.03),
            _ => random.NextDouble() switch
            {
                < 0.02 => 0,
                < 0.05 => 0.05 + (random.NextDouble() * 0.4),
                var p => 0.001 + (p * 0.03),
            },
        };
        stretchLeft -= (float)Math.Max(dt, 0.001);
        return (float)dt;
    }
}
