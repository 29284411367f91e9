using System.Text;

namespace Dicewright.UIKit.Localisation;

/// <summary>
/// Puts Devanagari text in the order its glyphs are drawn, for a text renderer that draws
/// characters one after the other without a shaping engine: the vowel sign i (ि) is written
/// after its consonant cluster but drawn before it, so it is moved in front of the cluster.
/// </summary>
public static class DevanagariVisualOrder
{
    private const char vowelSignI = '\u093F';
    private const char virama = '\u094D';
    private const char nukta = '\u093C';

    private static bool isConsonant(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F';

    public static string apply(string text)
    {
        if (text.IndexOf(vowelSignI) < 0)
            return text;
        var sb = new StringBuilder(text);
        for (var i = 1; i < sb.Length; i++)
        {
            if (sb[i] != vowelSignI)
                continue;
            // Walk back over the cluster: consonant (nukta) (virama consonant (nukta))*.
            var start = i - 1;
            if (start >= 0 && sb[start] == nukta)
                start--;
            if (start < 0 || !isConsonant(sb[start]))
                continue;
            while (start >= 2 && sb[start - 1] == virama)
            {
                var prev = start - 2;
                if (prev >= 0 && sb[prev] == nukta)
                    prev--;
                if (prev < 0 || !isConsonant(sb[prev]))
                    break;
                start = prev;
            }
            sb.Remove(i, 1);
            sb.Insert(start, vowelSignI);
        }
        return sb.ToString();
    }
}
