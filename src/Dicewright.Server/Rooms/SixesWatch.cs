namespace Dicewright.Server.Rooms;

/// <summary>
/// Counts one player's unboosted rolls over a sliding window and tells when the sixes in it are
/// too many for an honest die: a chi-square test of sixes against the rest, one degree of freedom.
/// The game's die is not a plain one (it gives a six to a team that is stuck), so an honest player
/// rolls sixes more often than one in six; the test measures against that share, not against 1/6.
/// </summary>
public sealed class SixesWatch
{
    private readonly bool[] window;
    private readonly double alarm;
    private readonly double share;
    private int next;
    private int count;
    private int sixes;
    private bool raised;

    /// <param name="honestShare">The share of sixes an honest player rolls with the game's die.</param>
    public SixesWatch(int windowSize, double alarmChiSquare, double honestShare = RoomOptions.honestSixShare)
    {
        window = new bool[Math.Max(windowSize, 6)];
        alarm = alarmChiSquare;
        share = Math.Clamp(honestShare, 0.01, 0.99);
    }

    public long rolls { get; private set; }

    /// <summary>The chi-square of the window's sixes; 0 until the window is full or when sixes are not above the honest share.</summary>
    public double chiSquare
    {
        get
        {
            if (count < window.Length)
                return 0;
            var expected = count * share;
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
