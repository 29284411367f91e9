namespace Dicewright.Core.Dice;

/// <summary>
/// A sequential test of one player's sixes, from the first roll: each roll adds the log of how much
/// likelier it is under a die that gives sixes at <see cref="sixShare"/> than under the game's honest
/// die (<see cref="HonestDie"/>), and the score never falls below 0 (a CUSUM). Honest play drifts
/// the score down; a run of chosen sixes drives it up fast. The score is carried from match to match
/// (the die's belief is not: every match has a new die), and crossing <see cref="alarm"/> flags the
/// player. An honest player passes a score of h with chance at most about e^−h per roll, so h = 20
/// keeps false alarms far below one in a million matches.
/// </summary>
public sealed class RollCheck
{
    public const double DefaultSixShare = 0.5;
    public const double DefaultAlarm = 20;

    private readonly HonestDie die = new();

    /// <param name="score">The player's score carried from earlier matches.</param>
    /// <param name="rolls">The player's rolls checked in earlier matches.</param>
    /// <param name="sixShare">The share of sixes of the die the test looks for.</param>
    /// <param name="alarm">The score that flags the player.</param>
    public RollCheck(double score = 0, long rolls = 0, double sixShare = DefaultSixShare, double alarm = DefaultAlarm)
    {
        this.score = double.IsFinite(score) ? Math.Max(score, 0) : 0;
        this.rolls = Math.Max(rolls, 0);
        this.sixShare = Math.Clamp(sixShare, 0.2, 0.99);
        this.alarm = alarm;
        highest = this.score;
    }

    /// <summary>The share of sixes the test looks for; a die that already gives more is taken as it is.</summary>
    public double sixShare { get; }

    public double alarm { get; }

    public double score { get; private set; }

    /// <summary>The highest score seen since this check was made.</summary>
    public double highest { get; private set; }

    public long rolls { get; private set; }

    public bool flagged => score >= alarm;

    /// <summary>Adds a roll, with the team's position before it; true when this roll flags the player.</summary>
    public bool add(int number, bool stuck, bool boosted)
    {
        if (number is < 1 or > 6)
            throw new ArgumentOutOfRangeException(nameof(number), number, "a die shows 1 to 6");
        var before = flagged;
        var probable = die.observe(number, stuck, boosted, out var honestSix);
        rolls++;
        // The alternative: sixes at the share looked for (or the honest die's own, when higher), the
        // other numbers in the honest die's proportions. Under an honest die the ratio averages 1.
        var cheatSix = Math.Max(sixShare, honestSix);
        double ratio;
        if (number == 6)
            ratio = cheatSix / Math.Max(honestSix, 1e-12);
        else
            ratio = probable <= 0 ? 1 : (1 - cheatSix) / Math.Max(1 - honestSix, 1e-12);
        score = Math.Max(0, score + Math.Log(ratio));
        highest = Math.Max(highest, score);
        return flagged && !before;
    }
}
