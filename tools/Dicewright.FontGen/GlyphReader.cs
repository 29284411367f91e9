using System.Text;
using Dicewright.FontGen.TrueType;

namespace Dicewright.FontGen;

/// <summary>
/// What a reader sees in a glyph of Noto Sans Devanagari, written as Unicode in the order the
/// glyph draws it: a glyph of the character map reads as its character; the glyphs only shaping
/// reaches (half forms, conjuncts, the reph, vowel signs fused with a reph or anusvara, the
/// widths of ि) are read from their systematic names ("sathadeva" is स्थ, "kaprehalfdeva" क्,
/// "ivowelsignanusvara03deva" ि with the anusvara). The reph is written <see cref="reph"/>, a
/// drawn virama <see cref="visibleVirama"/>, a glyph the font lacks <see cref="missing"/>.
/// </summary>
public sealed class GlyphReader
{
    /// <summary>The reph: र् of the next syllable, drawn over the end of this one.</summary>
    public const char reph = '\uE0F1';

    /// <summary>A virama drawn as itself (with a zero-width non-joiner, as Unicode asks for one).</summary>
    public const string visibleVirama = "\u094D\u200C";

    /// <summary>What a reader sees where the font has no glyph (its empty box).</summary>
    public const char missing = '\uFFFD';

    private readonly Shaper shaper;
    private readonly Dictionary<int, int> characterOf = [];
    private readonly Dictionary<int, string> cache = [];

    public GlyphReader(FontFile font, Shaper shaper)
    {
        this.shaper = shaper;
        // A glyph several characters share reads as the Devanagari one, else the lowest.
        foreach (var (code, glyph) in font.characterMap.OrderBy(e => e.Key is >= 0x0900 and <= 0x097F ? 0 : 1).ThenBy(e => e.Key))
            characterOf.TryAdd(glyph, code);
    }

    /// <summary>What <paramref name="glyph"/> shows; a zero-width space (what shaping leaves of a joiner) shows nothing.</summary>
    public string read(PlacedGlyph glyph)
    {
        if (glyph.glyph == 0)
            return missing.ToString();
        if (!cache.TryGetValue(glyph.glyph, out var text))
        {
            text = characterOf.TryGetValue(glyph.glyph, out var code) ? character(code) : fromName(shaper.glyphName(glyph.glyph));
            cache[glyph.glyph] = text;
        }
        return text == " " && glyph.advance == 0 ? "" : text;
    }

    private static string character(int code) => code switch
    {
        0x094D => visibleVirama,
        0x200C or 0x200D => "",
        0x00A0 => " ",
        _ => char.ConvertFromUtf32(code).Normalize(NormalizationForm.FormD),
    };

    private enum Last { Nothing, Letter, Vowel, Sign }

    private static readonly (string token, string letter)[] consonants =
    [
        ("ka", "क"), ("kha", "ख"), ("ga", "ग"), ("gha", "घ"), ("nga", "ङ"), ("ca", "च"), ("cha", "छ"), ("ja", "ज"),
        ("jha", "झ"), ("nya", "ञ"), ("tta", "ट"), ("ttha", "ठ"), ("dda", "ड"), ("ddha", "ढ"), ("nna", "ण"), ("ta", "त"),
        ("tha", "थ"), ("da", "द"), ("dha", "ध"), ("na", "न"), ("nnna", "ऩ"), ("pa", "प"), ("pha", "फ"), ("ba", "ब"),
        ("bha", "भ"), ("ma", "म"), ("ya", "य"), ("ra", "र"), ("rra", "ऱ"), ("la", "ल"), ("lla", "ळ"), ("llla", "ऴ"),
        ("va", "व"), ("sha", "श"), ("ssa", "ष"), ("sa", "स"), ("ha", "ह"), ("qa", "क़"), ("khha", "ख़"), ("ghha", "ग़"),
        ("za", "ज़"), ("dddha", "ड़"), ("rha", "ढ़"), ("fa", "फ़"), ("yya", "य़"), ("marwaridda", "ॸ"), ("zha", "ॹ"),
        ("heavyya", "ॺ"), ("gabar", "ॻ"), ("jabar", "ॼ"), ("ddabar", "ॾ"), ("babar", "ॿ"),
    ];

    // Independent vowel, vowel sign ("" where there is none).
    private static readonly (string token, string vowel, string sign)[] vowels =
    [
        ("a", "अ", ""), ("aa", "आ", "ा"), ("i", "इ", "ि"), ("ii", "ई", "ी"), ("u", "उ", "ु"), ("uu", "ऊ", "ू"),
        ("rvocalic", "ऋ", "ृ"), ("rrvocalic", "ॠ", "ॄ"), ("lvocalic", "ऌ", "ॢ"), ("llvocalic", "ॡ", "ॣ"),
        ("ecandra", "ऍ", "ॅ"), ("eshort", "ऎ", "ॆ"), ("e", "ए", "े"), ("ai", "ऐ", "ै"), ("ocandra", "ऑ", "ॉ"),
        ("oshort", "ऒ", "ॊ"), ("o", "ओ", "ो"), ("au", "औ", "ौ"), ("acandra", "ॲ", ""), ("ashort", "ऄ", ""),
        ("oe", "ॳ", "ऺ"), ("ooe", "ॴ", "ऻ"), ("aw", "ॵ", "ॏ"), ("ue", "ॶ", "ॖ"), ("uue", "ॷ", "ॗ"), ("candralonge", "", "ॕ"),
    ];

    private static readonly (string token, string text)[] signs =
    [
        ("anusvara", "ं"), ("candrabindu", "ँ"), ("binducandra", "ऀ"), ("visarga", "ः"), ("reph", reph.ToString()),
        ("virama", visibleVirama), ("avagraha", "ऽ"), ("danda", "।"), ("dbldanda", "॥"), ("om", "ॐ"), ("abbreviationsign", "॰"),
        ("udatta", "॑"), ("anudatta", "॒"), ("zero", "०"), ("one", "१"), ("two", "२"), ("three", "३"), ("four", "४"),
        ("five", "५"), ("six", "६"), ("seven", "७"), ("eight", "८"), ("nine", "९"),
    ];

    // Words of a name that choose a design of the same thing (a width, a height, a language's form).
    private static readonly string[] variants = ["UI", "alt", "low", "left", "narrow", "dummymark"];

    private static readonly string[] tokens =
        consonants.Select(c => c.token).Concat(vowels.Select(v => v.token)).Concat(signs.Select(s => s.token)).Concat(variants)
            .Concat(["nukta", "prehalf", "vattu", "vowelsign", "vowel"]).OrderByDescending(t => t.Length).ToArray();

    /// <summary>Reads a glyph name of Noto Sans Devanagari; throws on one it cannot read, so a new design is noticed.</summary>
    public static string fromName(string name)
    {
        if (name.StartsWith("uni", StringComparison.Ordinal) && name.Length == 7 && int.TryParse(name.AsSpan(3), System.Globalization.NumberStyles.HexNumber, null, out var code))
            return character(code);
        var stem = name.EndsWith("MAR", StringComparison.Ordinal) || name.EndsWith("NEP", StringComparison.Ordinal) ? name[..^3] : name;
        // Names are cut at 29 characters: "eshortvowelsignrephanusvarade".
        var end = stem.LastIndexOf("deva", StringComparison.Ordinal);
        stem = end > 0 ? stem[..end] : stem.EndsWith("de", StringComparison.Ordinal) ? stem[..^2] : throw unreadable(name);
        var sb = new StringBuilder();
        var last = Last.Nothing;
        var at = 0;
        while (at < stem.Length)
        {
            if (char.IsAsciiDigit(stem[at]))
            {
                at++;
                continue;
            }
            var token = tokens.FirstOrDefault(t => string.CompareOrdinal(stem, at, t, 0, t.Length) == 0) ?? throw unreadable(name);
            at += token.Length;
            if (variants.Contains(token))
                continue;
            var consonant = Array.FindIndex(consonants, c => c.token == token);
            var vowel = Array.FindIndex(vowels, v => v.token == token);
            if (consonant >= 0)
            {
                if (last == Last.Letter)
                    sb.Append('\u094D');
                sb.Append(consonants[consonant].letter.Normalize(NormalizationForm.FormD));
                last = Last.Letter;
            }
            else if (vowel >= 0)
            {
                var signed = false;
                foreach (var word in new[] { "vowelsign", "vowel" })
                {
                    if (!signed && string.CompareOrdinal(stem, at, word, 0, word.Length) == 0)
                    {
                        at += word.Length;
                        signed = true;
                    }
                }
                var (_, independent, sign) = vowels[vowel];
                var text = signed || last == Last.Letter ? sign : independent;
                if (text.Length == 0)
                    throw unreadable(name);
                sb.Append(text);
                last = signed || last == Last.Letter ? Last.Sign : Last.Vowel;
            }
            else if (token == "nukta")
            {
                // After a sign it names the sign's design for a letter with a nukta; else it is the dot.
                if (last != Last.Sign)
                    sb.Append('\u093C');
            }
            else if (token == "prehalf")
            {
                sb.Append('\u094D');
                last = Last.Sign;
            }
            else if (token == "vattu")
            {
                sb.Append("\u094D\u0930");
                last = Last.Letter;
            }
            else if (token is "vowelsign" or "vowel")
                throw unreadable(name);
            else
            {
                sb.Append(signs.First(s => s.token == token).text);
                last = Last.Sign;
            }
        }
        return sb.ToString();
    }

    private static InvalidDataException unreadable(string name) => new("cannot read the glyph name '" + name + "' of the Devanagari font");
}
