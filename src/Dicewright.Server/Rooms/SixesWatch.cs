namespace Dicewright.Server.Rooms;

/// <summary>
/// Counts one player's unboosted rolls over a sliding window and tells when the sixes in it are
/// too many for a fair die: a chi-square test of sixes against the rest, one degree of freedom.
/// The die bends chance a little (a six when stuck, fewer long runs), so the bar is set high.
/// </summary>
public sealed class SixesWatch
{
    private readonly bool[] window;
    private readonly double alarm;
    private int next;
    private int count;
    private int sixes;
    private bool raised;

    public SixesWatch(int windowSize, double alarmChiSquare)
    {
        window = new bool[Math.Max(windowSize, 6)];
        alarm = alarmChiSquare;
    }

    public long rolls { get; private set; }

    /// <summary>The chi-square of the window's sixes; 0 until the window is full or when sixes are not above the fair share.</summary>
    public double chiSquare
    {
        get
        {
            if (count < window.Length)
                return 0;
            var expected = count / 6.0;
            if (sixes <= expected)
                return 0;
            var rest = count - sixes;
            var expectedRest = count - expected;
            return ((sixes - expected) * (sixes - expected) / expected) + ((rest - expectedRest) * (rest - expectedRest) / expectedRest);
        }
    }

    /// <summary>Adds a roll; true when this roll makes the window improbable (once, until it is probable again).</summary>
    public bool add(int number)
    {
        rolls++;
        var six = number == 6;
        if (count == window.Length)
        {
            if (window[next])
                sixes--;
        }
        else
        {
            count++;
        }
        window[next] = six;
        if (six)
            sixes++;
        next = (next + 1) % window.Length;
        var improbable = chiSquare > alarm;
        var newly = improbable && !raised;
        raised = improbable;
        return newly;
    }
}
