using Dicewright.Core.Data;

namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>
/// Which icon a task or an achievement gets: the nine achievement icons and, after them, the die.
/// The counter it advances decides, as its title is a key whose words need not name it
/// ("achChallengeWin", "taskRollDice"); a counter not in the table falls back to the title rules.
/// </summary>
internal static class RewardIcons
{
    /// <summary>The icon after the nine achievement pictures: a die face, for the daily dice.</summary>
    public const int dice = 9;

    // Counters by their kind of match ("om_plays", "c_wins" ...) or by name.
    private static readonly (string counter, bool prefix, int icon)[] counters =
    [
        ("c_", true, 0),
        ("om_", true, 1),
        ("of_", true, 2),
        ("ch_", true, 2),
        ("add_buddy", false, 2),
        ("lm_", true, 3),
        ("connect_fb", false, 4),
        ("shield", false, 5),
        ("boost", false, 6),
        ("edit_profile", false, 7),
        ("zap", false, 8),
        ("roll_die", false, dice),
    ];

    // Case-sensitive parts of words, so "Online" and "online" both match "nline".
    private static readonly (string[] parts, int icon)[] rules =
    [
        (["omputer"], 0),
        (["nline"], 1),
        (["udd", "riend"], 2),
        (["ocal"], 3),
        (["acebook"], 4),
        (["hield"], 5),
        (["oost"], 6),
        (["rofile"], 7),
        (["zap", "Zap"], 8),
    ];

    public static int iconFor(Achievement entry)
    {
        foreach (var (counter, prefix, icon) in counters)
        {
            if (prefix ? entry.criteria.StartsWith(counter, StringComparison.Ordinal) : entry.criteria == counter)
                return icon;
        }
        return iconFor(entry.title);
    }

    /// <summary>The first rule whose text the title holds; 0 when none does.</summary>
    public static int iconFor(string title)
    {
        foreach (var (parts, icon) in rules)
        {
            if (parts.Any(p => title.Contains(p, StringComparison.Ordinal)))
                return icon;
        }
        return 0;
    }
}
