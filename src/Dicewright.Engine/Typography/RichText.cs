/*
 * Splits marked-up text into runs, each carrying the colour and size in force, or null where none
 * is open. parse scans once, gathering characters in a buffer; tryTag interprets a possible tag,
 * and flush turns the buffer into a run. Colours and sizes have separate stacks, so their tags may
 * overlap without nesting properly. strip joins the text of the same runs.
 */
using System.Globalization;
using System.Text;

namespace Dicewright.Engine.Typography;

/// <summary>
/// Reads the markup the game writes into texts: &lt;color=...&gt;...&lt;/color&gt; (a "#RRGGBB",
/// "#RRGGBBAA" or a colour name, quotes allowed) and &lt;size=N&gt;...&lt;/size&gt;; &lt;b&gt; and
/// &lt;i&gt; are dropped. Anything else that looks like a tag is kept as text. Text from other
/// players is never given to this parser (texts have a literal mode).
/// </summary>
public static class RichText
{
    public static List<TextRun> parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // A rejected tag loses only its '<' to the buffer and scanning resumes one
                // character later, so "<<b>" yields "<": the first bracket stays and the inner tag
                // is still recognised.
                var close = text.IndexOf('>', i + 1);
                if (close > i && tryTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, out var changes))
                {
                    if (changes)
                        flush();
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        flush();
        return runs;

        void flush()
        {
            // An empty buffer adds no run, so "<color=red></color>" yields an empty list.
            if (sb.Length == 0)
                return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        bool tryTag(ReadOnlySpan<char> tag, Stack<Rgba> cs, Stack<float> ss, out bool styleChanges)
        {
            styleChanges = true;
            var t = tag.Trim();
            if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                // Flush before touching the stack, because flush peeks it to style the text
                // already gathered. A closing tag with nothing open is still consumed.
                flush();
                if (cs.Count > 0)
                    cs.Pop();
                return true;
            }
            if (t.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                flush();
                if (ss.Count > 0)
                    ss.Pop();
                return true;
            }
            if (t.Equals("b", StringComparison.OrdinalIgnoreCase) || t.Equals("/b", StringComparison.OrdinalIgnoreCase)
                || t.Equals("i", StringComparison.OrdinalIgnoreCase) || t.Equals("/i", StringComparison.OrdinalIgnoreCase))
            {
                // The style is unchanged, so the buffer carries on: "a<b>c</b>" becomes the single
                // run "ac".
                styleChanges = false;
                return true;
            }
            var eq = t.IndexOf('=');
            if (eq <= 0)
                return false;
            var key = t[..eq].Trim();
            var value = unquote(t[(eq + 1)..].Trim());
            if (key.Equals("color", StringComparison.OrdinalIgnoreCase) || key.Equals("colour", StringComparison.OrdinalIgnoreCase))
            {
                if (!Rgba.tryParse(value, out var c))
                    return false;
                flush();
                cs.Push(c);
                return true;
            }
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                // Written as !(s > 0) so that NaN is rejected too, which s <= 0 would let through.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0))
                    return false;
                flush();
                ss.Push(s);
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Removes one matching pair; the length check stops a lone quote from counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>The text with the markup removed.</summary>
    public static string strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in parse(text))
            sb.Append(r.text);
        return sb.ToString();
    }
}
