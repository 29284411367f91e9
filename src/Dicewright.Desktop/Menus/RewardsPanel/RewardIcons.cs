namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>Which of the nine achievement icons a title gets: the first rule whose text the title holds.</summary>
internal static class RewardIcons
{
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
