using System.Text.RegularExpressions;
using Dicewright.Engine;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.Localisation;

/// <summary>
/// Reads every text a player can see in a world, screen after screen, and keeps what no player
/// should see: a key of the language table or an identifier in place of its text, and in a
/// language other than English, English words. Names, room codes and what players send each other
/// are told to it (<see cref="allow"/>) and may stand in any language.
/// </summary>
internal sealed partial class TextWalk(LangaugeManager table)
{
    private readonly HashSet<string> known = new(StringComparer.Ordinal) { "Dicewright" };
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public List<string> problems { get; } = [];

    /// <summary>Every screen looked at, in order, with the number of texts it showed.</summary>
    public List<(string screen, int texts)> screens { get; } = [];

    private bool english => table.selectedLanguageIndex == 0;

    // The compact form shown as it is: "_roomNotFound", "_win2p_180".
    [GeneratedRegex(@"^_[A-Za-z0-9]")]
    private static partial Regex compactForm();

    // A word in the shape of a key: "roomNotFound", "enter4Characters", "2ColorsRequired".
    [GeneratedRegex(@"\b[a-z0-9][A-Za-z0-9]*[a-z][A-Z][A-Za-z0-9]*\b|\b[a-z]+[A-Z][A-Za-z0-9]*\b")]
    private static partial Regex identifier();

    // Two Latin letters together: a word of English (single letters are signs such as "x").
    [GeneratedRegex(@"[A-Za-z]{2,}")]
    private static partial Regex latinWord();

    /// <summary>Values any language may show as they are: names, codes, chat messages.</summary>
    public void allow(IEnumerable<string?> values)
    {
        foreach (var v in values)
        {
            if (string.IsNullOrWhiteSpace(v))
                continue;
            known.Add(v);
            // Chat buttons show their message in capitals.
            known.Add(v.ToUpperInvariant());
        }
    }

    public void allow(params string?[] values) => allow((IEnumerable<string?>)values);

    /// <summary>Checks every text shown in <paramref name="world"/> now, as the screen <paramref name="screen"/>.</summary>
    public void look(World world, string screen)
    {
        var count = 0;
        foreach (var t in world.findAll<Text>())
        {
            if (t.isActiveAndEnabled && check(screen, t.node, t.text))
                count++;
        }
        foreach (var t in world.findAll<TextMesh>())
        {
            if (t.isActiveAndEnabled && check(screen, t.node, t.text))
                count++;
        }
        screens.Add((screen, count));
    }

    private bool check(string screen, Node node, string text)
    {
        var shown = text.Trim();
        if (shown.Length == 0)
            return false;
        // A text of the table in a Kruti Dev language is in that layout; names and typed text are not.
        if (table.selectedLanguage?.krutiDev == true && node.getComponent<LocalisedUI>() is { key.Length: > 0 })
            shown = asRead(shown);
        seen.Add(shown);
        var rest = shown;
        foreach (var k in known.OrderByDescending(k => k.Length))
            rest = rest.Replace(k, " ", StringComparison.Ordinal);
        string? problem = null;
        if (table.hasKey(shown) || compactForm().IsMatch(shown))
            problem = "the key";
        else if (identifier().Match(rest) is { Success: true } id)
            problem = "the identifier \"" + id.Value + "\" in";
        else if (!english && latinWord().Match(rest) is { Success: true } word)
            problem = "the English \"" + word.Value + "\" in";
        if (problem != null)
            problems.Add($"{screen}: {path(node)} shows {problem} \"{shown}\"");
        return true;
    }

    // A text in the Kruti Dev layout as its reader sees it: the layout's letters are Devanagari
    // (any one stands for them here), its literal forms the characters they show.
    private static string asRead(string layoutText)
        => string.Concat(layoutText.Select(c => KrutiDevText.layoutCharacters.Contains(c) ? 'क' : KrutiDevText.fromLiteral(c)));

    /// <summary>Whether <paramref name="text"/> was on any screen looked at so far.</summary>
    /// <summary>Whether a text was on a screen; a table text of a Kruti Dev language is matched as its reader reads it.</summary>
    public bool saw(string text) => seen.Contains(text) || (table.selectedLanguage?.krutiDev == true && seen.Contains(asRead(text.Trim())));

    private static string path(Node n)
    {
        var parts = new List<string>();
        for (var p = n; p != null; p = p.parent)
            parts.Add(p.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Fails with every problem found, one a line, and the screens looked at.</summary>
    public void assertClean()
    {
        Assert.True(problems.Count == 0, string.Join('\n', problems.Distinct()) + "\nscreens: " + string.Join(", ", screens.Select(s => $"{s.screen} ({s.texts})")));
    }
}
