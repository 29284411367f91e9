namespace Dicewright.Core.Dice;

/// <summary>
/// What the game's die says next, as seen from outside: the chance of each number given the team's
/// position, for a die whose counters (sixes in a row, rolls without a six) are not seen, only
/// inferred from the numbers it gave. The die bends chance: a stuck team (pawns in the yard and
/// none on the board able to move 3) is handed a six more often the longer it waits, a third six in
/// a row mostly becomes a 1 to 4, and from the seventh roll without a six a six grows likely; those
/// bends are followed here exactly, so an honest die is judged by its own odds, not by a plain one's.
/// </summary>
/// <remarks>
/// The hidden counters are (sixes in a row: 0, 1, 2 or more) × (rolls without a six: 0..9), 30
/// states; the belief over them starts at (0, 0), a new match's die. A device that restarts in a
/// match has a new die too, so every step leaves a small chance that the counters began again.
/// </remarks>
public sealed class HonestDie
{
    private const int SixRuns = 3;
    private const int Droughts = 10;
    private const int States = SixRuns * Droughts;

    /// <summary>The chance per roll that the device's die was made anew (the app restarted in the match).</summary>
    public const double DefaultRestartChance = 0.01;

    private readonly double restartChance;
    private double[] belief = new double[States];
    private double[] next = new double[States];
    private readonly double[,] joint = new double[7, States];

    /// <param name="restartChance">The chance per roll that the counters began again.</param>
    public HonestDie(double restartChance = DefaultRestartChance)
    {
        this.restartChance = Math.Clamp(restartChance, 0, 1);
        belief[0] = 1;
    }

    /// <summary>Whether the die treats the team as stuck: pawns in the yard, and none on the board at least 3 squares from home.</summary>
    public static bool isStuck(ReadOnlySpan<int> totalSteps)
    {
        var movableBy3 = 0;
        var inYard = 0;
        foreach (var steps in totalSteps)
        {
            movableBy3 += steps is >= 0 and <= 53 ? 1 : 0;
            inYard += steps < 0 ? 1 : 0;
        }
        return movableBy3 == 0 && inYard > 0;
    }

    /// <summary>The chance of each number 1..6 (index 1..6) on the next roll.</summary>
    public void chances(bool stuck, bool boosted, Span<double> byNumber)
    {
        spread(stuck, boosted);
        byNumber.Clear();
        for (var x = 1; x <= 6; x++)
        {
            for (var s = 0; s < States; s++)
                byNumber[x] += joint[x, s];
        }
    }

    /// <summary>Takes the number rolled: its chance before it came (0 when the honest die cannot give it), and the belief moves on.</summary>
    public double observe(int number, bool stuck, bool boosted) => observe(number, stuck, boosted, out _);

    /// <summary>As <see cref="observe(int, bool, bool)"/>, with the chance a six had at this roll.</summary>
    public double observe(int number, bool stuck, bool boosted, out double sixChance)
    {
        spread(stuck, boosted);
        var total = 0.0;
        sixChance = 0;
        for (var s = 0; s < States; s++)
        {
            total += joint[number, s];
            sixChance += joint[6, s];
        }
        if (total <= 0)
        {
            // A number this die could not give: only a die made anew explains it.
            Array.Clear(belief);
            belief[0] = 1;
            return 0;
        }
        for (var s = 0; s < States; s++)
            next[s] = (1 - restartChance) * joint[number, s] / total;
        next[0] += restartChance;
        (belief, next) = (next, belief);
        return total;
    }

    // joint[x, s']: the chance that the next roll is x and leaves the die in s'.
    private void spread(bool stuck, bool boosted)
    {
        Array.Clear(joint);
        for (var s = 0; s < States; s++)
        {
            var p = belief[s];
            if (p > 0)
                emit(s / Droughts, s % Droughts, stuck, boosted, p);
        }
    }

    private void add(int number, int sixRun, int drought, double p) => joint[number, (Math.Min(sixRun, SixRuns - 1) * Droughts) + drought] += p;

    private void emit(int sixRun, int drought, bool stuck, bool boosted, double p)
    {
        // A stuck team: a six with chance (rolls without a six)/4, at most certainty.
        var forced = stuck ? Math.Min(drought, 4) / 4.0 : 0;
        if (forced > 0)
            add(6, 1, 0, p * forced);
        var rest = p * (1 - forced);
        if (rest <= 0)
            return;
        var first = boosted ? 4 : 1;
        var each = rest / (7 - first);
        for (var n = first; n <= 6; n++)
        {
            if (n == 6)
            {
                if (sixRun + 1 < 3 || boosted)
                    add(6, sixRun + 1, drought, each);
                else
                {
                    // The third six in a row stands one time in four, else becomes a 1 to 4.
                    add(6, sixRun + 1, drought, each / 4);
                    for (var r = 1; r <= 4; r++)
                        add(r, 0, drought, each * 3 / 16);
                }
                continue;
            }
            var dry = drought + 1;
            if (dry < 7)
            {
                add(n, 0, dry, each);
                continue;
            }
            // From the seventh roll without a six: the number stands with chance (10 - count)/10.
            var stands = Math.Max(0, 10 - dry) / 10.0;
            if (stands > 0)
                add(n, 0, dry, each * stands);
            add(6, 1, 0, each * (1 - stands));
        }
    }
}
