namespace Dicewright.UIKit.Localisation;

/// <summary>
/// Converts Unicode Hindi text into the character layout of the Kruti Dev 010 font. The font
/// draws the vowel sign i before its consonant and the reph after its syllable, so those signs
/// are moved first; then the table replaces sequences by the font's characters.
/// </summary>
public static class UnicodeToKrutidev
{
    private const char virama = '\u094D';
    private const char vowelSignI = '\u093F';
    private const string halfRa = "\u0930\u094D";

    /// <summary>The signs that stay with the syllable a reph moves behind (and the colon).</summary>
    private const string rephTrailers = "ािीुूृेैोौं:ँॅ";

    /// <summary>Consonants and their precomposed forms with a nukta below.</summary>
    private static readonly (char letter, char withNukta)[] nuktaLetters =
    [
        ('\u0915', '\u0958'), ('\u0916', '\u0959'), ('\u0917', '\u095A'), ('\u091C', '\u095B'), ('\u0921', '\u095C'),
        ('\u0922', '\u095D'), ('\u0928', '\u0929'), ('\u092B', '\u095E'), ('\u092F', '\u095F'), ('\u0930', '\u0931'),
    ];

    public static IReadOnlyList<string> array_one => KrutiDevTable.array_one;

    public static IReadOnlyList<string> array_two => KrutiDevTable.array_two;

    /// <summary>Replaces the first ordinal occurrence of <paramref name="Find"/>; the text unchanged when there is none.</summary>
    public static string ReplaceFirstOccurrence(string Source, string Find, string Replace)
    {
        var at = Source.IndexOf(Find, StringComparison.Ordinal);
        return at < 0 ? Source : string.Concat(Source.AsSpan(0, at), Replace, Source.AsSpan(at + Find.Length));
    }

    public static string UnicodeToKrutiDev(string unicode_substring)
    {
        var text = unicode_substring;
        text = singleQuotes(text);
        while (text.Contains('"', StringComparison.Ordinal))
        {
            text = ReplaceFirstOccurrence(text, "\"", "ß");
            text = ReplaceFirstOccurrence(text, "\"", "Þ");
        }
        if (!text.Contains("a/", StringComparison.Ordinal))
            text = text.Replace("/", "@", StringComparison.Ordinal);
        text = text.Replace(",", "]", StringComparison.Ordinal).Replace(":", "]", StringComparison.Ordinal);
        foreach (var (letter, withNukta) in nuktaLetters)
            text = text.Replace(string.Concat(letter, '\u093C'), withNukta.ToString(), StringComparison.Ordinal);
        text = moveVowelSignI(text);
        text = moveReph(text);
        // The moves above take a nukta letter as one character; the table knows it as consonant
        // and nukta (and as a half form with the virama after them), so it is split again here.
        foreach (var (letter, withNukta) in nuktaLetters)
        {
            if (withNukta is not ('\u0929' or '\u0931'))
                text = text.Replace(withNukta.ToString(), string.Concat(letter, '\u093C'), StringComparison.Ordinal);
        }
        for (var i = 0; i < KrutiDevTable.array_one.Length; i++)
        {
            var find = KrutiDevTable.array_one[i];
            while (text.Contains(find, StringComparison.Ordinal))
                text = ReplaceFirstOccurrence(text, find, KrutiDevTable.array_two[i]);
        }
        return text;
    }

    private static string singleQuotes(string text)
    {
        while (text.Contains('\'', StringComparison.Ordinal))
        {
            if (!text.Contains("s'", StringComparison.Ordinal))
                text = ReplaceFirstOccurrence(text, "'", "^");
            if (text.Contains("s'", StringComparison.Ordinal))
                break;
            text = ReplaceFirstOccurrence(text, "'", "*");
        }
        return text;
    }

    // Each pass turns one "c ि" into "f c" (same length), so the number of vowel signs falls and
    // the loop ends. A sign at the very start has nothing to move before and is left alone.
    private static string moveVowelSignI(string text)
    {
        var at = text.IndexOf(vowelSignI);
        while (at >= 0)
        {
            if (at == 0)
            {
                at = text.IndexOf(vowelSignI, 1);
                continue;
            }
            var c = text[at - 1];
            text = text.Replace(string.Concat(c, vowelSignI), string.Concat('f', c), StringComparison.Ordinal);
            at--;
            while (at >= 2 && text[at - 1] == virama)
            {
                var c2 = text[at - 2];
                text = text.Replace(string.Concat(c2, virama, 'f'), string.Concat('f', c2, virama), StringComparison.Ordinal);
                at -= 2;
            }
            at = text.IndexOf(vowelSignI, Math.Min(at + 1, text.Length));
        }
        return text;
    }

    private static bool isConsonant(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F';

    // Each pass replaces "र्" + syllable by syllable + "Z", one character shorter, so it ends.
    private static string moveReph(string text)
    {
        text += "  ";
        var p = text.IndexOf(halfRa, StringComparison.Ordinal);
        while (p > 0 && p + 2 < text.Length)
        {
            var end = p + 2;
            // The reph goes after the whole cluster it stands on (र्व्ह, र्ध्य), not after its first letter,
            // which would leave the cluster's virama without a letter before it.
            while (end + 2 < text.Length && text[end + 1] == virama && isConsonant(text[end + 2]))
                end += 2;
            while (end + 1 < text.Length && rephTrailers.Contains(text[end + 1], StringComparison.Ordinal))
                end++;
            var part = text.Substring(p + 2, end - p - 1);
            text = text.Replace(halfRa + part, part + "Z", StringComparison.Ordinal);
            p = text.IndexOf(halfRa, StringComparison.Ordinal);
        }
        // Take the padding off again; a reph at the very end may have used one of its spaces.
        for (var n = 0; n < 2 && text.EndsWith(' '); n++)
            text = text[..^1];
        return text;
    }
}
