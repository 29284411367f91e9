using System.Text;

namespace Dicewright.FontGen;

/// <summary>
/// Puts what a reader sees back into the order of Unicode text, syllable by syllable, so that two
/// drawings can be compared as text: the vowel sign ि drawn before its letters and the reph drawn
/// after its syllable go back to where Unicode writes them, the signs of one syllable take one
/// order, and the forms that only look alike by design are written one way (ो is ा with े, आ is
/// अ with ा, ई is इ with the reph, a half ख completed by ा is ख).
/// </summary>
public static class SyllableOrder
{
    private const char virama = '\u094D';
    private const char nukta = '\u093C';
    private const char vowelSignI = '\u093F';
    private const char zwnj = '\u200C';

    private static readonly (string from, string to)[] alike =
    [
        ("ो", "ाे"), ("ौ", "ाै"), ("ॉ", "ाॅ"), ("आ", "अा"), ("ओ", "अाे"), ("औ", "अाै"), ("ऑ", "अाॅ"),
        ("ई", "इ" + GlyphReader.reph), ("ऐ", "एे"),
    ];

    /// <summary>
    /// <paramref name="text"/> in Unicode's order: <paramref name="drawn"/> when it is in the order
    /// of drawing (ि before its letters, the reph written <see cref="GlyphReader.reph"/> after its
    /// syllable), else in Unicode's own. <paramref name="completedByAa"/> are the letters (and
    /// conjuncts) whose half form and ा draw the full letter.
    /// </summary>
    public static string logical(string text, bool drawn, IEnumerable<string> completedByAa)
    {
        var s = text.Normalize(NormalizationForm.FormD);
        foreach (var (from, to) in alike)
            s = s.Replace(from, to, StringComparison.Ordinal);
        foreach (var letters in completedByAa)
            s = s.Replace(letters + virama + "ा", letters, StringComparison.Ordinal);

        var sb = new StringBuilder(s.Length + 8);
        var before = new List<char>();
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (drawn && c == vowelSignI)
            {
                // The ि and what the font fuses with it (reph, anusvara) belong to the letters after it.
                before.Add(c);
                i++;
                while (i < s.Length && (isMark(s[i]) || s[i] == GlyphReader.reph))
                    before.Add(s[i++]);
                continue;
            }
            if (!isLetter(c) && !isVowel(c))
            {
                sb.Append(before.ToArray()).Append(c);
                before.Clear();
                i++;
                continue;
            }
            var letters = new StringBuilder().Append(c);
            i++;
            if (i < s.Length && s[i] == nukta)
                letters.Append(s[i++]);
            while (isLetter(c) && i < s.Length && s[i] == virama)
            {
                if (i + 1 < s.Length && s[i + 1] == zwnj)
                {
                    // A drawn virama ends the syllable; before a letter it is what a reader sees as wrong.
                    i += 2;
                    letters.Append(virama);
                    if (i < s.Length && isLetter(s[i]))
                        letters.Append(zwnj);
                    break;
                }
                letters.Append(virama);
                i++;
                if (i >= s.Length || !isLetter(s[i]))
                    break;
                letters.Append(s[i++]);
                if (i < s.Length && s[i] == nukta)
                    letters.Append(s[i++]);
            }
            var signs = new List<char>(before);
            before.Clear();
            var hasReph = signs.Remove(GlyphReader.reph);
            while (i < s.Length && (isSign(s[i]) || s[i] == GlyphReader.reph || (!drawn && s[i] == vowelSignI)))
            {
                if (s[i] == GlyphReader.reph)
                    hasReph = true;
                else
                    signs.Add(s[i]);
                i++;
            }
            if (hasReph)
                sb.Append('र').Append(virama);
            sb.Append(letters);
            sb.Append(signs.OrderBy(rank).ToArray());
        }
        sb.Append(before.ToArray());
        return sb.ToString();
    }

    // Vowel signs, then the nasal signs above, then the visarga; a stable sort keeps ा before े.
    private static int rank(char c) => c switch
    {
        '\u0900' or '\u0901' or '\u0902' => 1,
        '\u0903' => 2,
        _ => 0,
    };

    private static bool isLetter(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F' or >= '\u0978' and <= '\u097F';

    private static bool isVowel(char c) => c is >= '\u0904' and <= '\u0914' or '\u0960' or '\u0961' or >= '\u0972' and <= '\u0977';

    private static bool isMark(char c) => c is >= '\u0900' and <= '\u0903';

    // What follows a syllable's letters: vowel signs (ि only in Unicode's order), marks, a virama.
    private static bool isSign(char c) => isMark(c) || c is >= '\u093A' and <= '\u094C' and not vowelSignI and not nukta
        or '\u094E' or '\u094F' or >= '\u0955' and <= '\u0957' or '\u0962' or '\u0963' or nukta;
}
