using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

/// <summary>
/// A team's die. It bends chance so that a team neither waits forever for a six nor rolls sixes
/// without end; the counters live as long as the team.
/// </summary>
public sealed class DieLogic
{
    public readonly TeamLogic team;

    /// <summary>Sixes in a row so far.</summary>
    public int rollsWithSix;

    /// <summary>Rolls without a six since the last forced six.</summary>
    public int rollsWithoutSix;

    // The match's source, held here: it never changes, and the die draws on every roll. When it
    // is the engine's own seeded generator its draw inlines.
    private readonly Random random;
    private readonly SeededRandom? seeded;

    public DieLogic(TeamLogic team)
    {
        this.team = team;
        random = team.context.random;
        seeded = random as SeededRandom;
    }

    /// <summary>Draws the next number, 1..6.</summary>
    public int roll()
    {
        ref readonly var occupancy = ref team.occupancy;
        var movableBy3 = occupancy.movableBy3;
        var inYard = occupancy.inYard;
        // Stuck: nothing on the board can move freely and pawns wait in the yard.
        if (movableBy3 == 0 && inYard > 0 && draw() % 4 < rollsWithoutSix)
            return six();

        var boosted = team.boostedRollsLeft > 0;
        var n = boosted ? (draw() % 3) + 4 : (draw() % 6) + 1;
        if (n == 6)
        {
            rollsWithSix++;
            if (rollsWithSix < 3 || draw() % 4 == 0 || boosted)
                return 6;
            var replacement = (draw() % 4) + 1;
            rollsWithSix = 0;
            return replacement;
        }
        rollsWithSix = 0;
        rollsWithoutSix++;
        if (rollsWithoutSix < 7)
            return n;
        return draw() % 10 >= rollsWithoutSix ? n : six();
    }

    private int six()
    {
        rollsWithSix = 1;
        rollsWithoutSix = 0;
        return 6;
    }

    // A uniform draw over a wide range. (Bounding it by the tenths of a second since start would
    // make a six impossible early on and every roll a 1 under a clock that stands still.)
    private int draw() => seeded is { } own ? own.nextSample() : random.Next();
}
