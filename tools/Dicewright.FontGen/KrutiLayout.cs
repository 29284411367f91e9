namespace Dicewright.FontGen;

/// <summary>How one glyph of the layout is cut from the shaped source font.</summary>
public enum PieceKind
{
    /// <summary>Every glyph of the shaped text, spaced as shaped.</summary>
    Whole,
    /// <summary>The glyphs the shaped text has after those of its base, placed from the pen after the base (a sign that follows its letter).</summary>
    After,
    /// <summary>The glyphs the shaped text has before those of its base (the vowel sign i, drawn before its letter).</summary>
    Before,
    /// <summary>A glyph of the source font by name, as designed (a mark that hangs over the pen position).</summary>
    Named,
    /// <summary>A Latin character from the Latin source font.</summary>
    Latin,
    /// <summary>
    /// The ink the shaped text has beyond that of its base, placed from the pen after the base:
    /// a piece Noto draws only inside a ligature (the ya-phala of ट्य).
    /// </summary>
    Rest,
}

/// <summary>
/// One code point of the layout and what it draws. <see cref="text"/> is shaped (Unicode), or is
/// the glyph name or Latin character; <see cref="baseText"/> is the letter a sign is cut from.
/// With <see cref="stem"/> the glyph is a half form that the layout completes with the vowel
/// sign aa ("[k" is ख), so its advance is the full letter's less the sign's.
/// </summary>
public sealed record LayoutGlyph(char codePoint, PieceKind kind, string text, string baseText = "", string stem = "")
{
    public string describe() => kind switch
    {
        PieceKind.Whole => "shaped " + text,
        PieceKind.After => "shaped " + text + " less " + baseText,
        PieceKind.Before => "shaped " + text + " less " + baseText,
        PieceKind.Named => "glyph " + text,
        PieceKind.Rest => "shaped " + text + " less the ink of " + baseText,
        _ => "Latin " + text,
    } + (stem.Length > 0 ? ", advance of " + stem + " less ा" : "");
}

/// <summary>The Kruti Dev 010 character layout, as far as the game's conversion writes it.</summary>
public static class KrutiLayout
{
    private const string zwj = "\u200D";

    private static LayoutGlyph whole(char c, string text) => new(c, PieceKind.Whole, text);

    private static LayoutGlyph half(char c, string letters, bool stem = false)
        => new(c, PieceKind.Whole, letters + "\u094D" + zwj, stem: stem ? letters : "");

    private static LayoutGlyph after(char c, string baseText, string text) => new(c, PieceKind.After, text, baseText);

    private static LayoutGlyph latin(char c, char shown) => new(c, PieceKind.Latin, shown.ToString());

    public static readonly IReadOnlyList<LayoutGlyph> glyphs =
    [
        // Full consonants.
        whole('d', "क"), whole('x', "ग"), whole('p', "च"), whole('N', "छ"), whole('t', "ज"), whole('>', "झ"),
        whole('V', "ट"), whole('B', "ठ"), whole('M', "ड"), whole('<', "ढ"), whole('r', "त"), whole('n', "द"),
        whole('u', "न"), whole('i', "प"), whole('Q', "फ"), whole('c', "ब"), whole('e', "म"), whole(';', "य"),
        whole('j', "र"), whole('y', "ल"), whole('o', "व"), whole('l', "स"), whole('g', "ह"), whole('G', "ळ"),
        whole('³', "ङ"),
        // Half forms; those the layout completes with "k" keep the full letter's width.
        half('D', "क"), half('[', "ख", true), half('X', "ग"), half('?', "घ", true), half('P', "च"), half('T', "ज"),
        half('÷', "झ"), half('.', "ण", true), half('R', "त"), half('F', "थ", true), half('/', "ध", true), half('U', "न"),
        half('I', "प"), half('¶', "फ"), half('C', "ब"), half('H', "भ", true), half('E', "म"), half('¸', "य"),
        half('Y', "ल"), half('O', "व"), half('\'', "श", true), half('"', "ष", true), half('L', "स"), half('º', "ह"),
        half('{', "क्ष", true), half('Ù', "त्त", true), half('«', "त्र"),
        // Conjuncts and letters with a sign of their own.
        whole('Ø', "क्र"), whole('Ý', "फ्र"), whole('æ', "द्र"), whole('ç', "प्र"), whole('à', "ह्न"), whole('á', "ह्य"),
        whole('â', "हृ"), whole('ã', "ह्म"), whole('ê', "ट्ट"), whole('ë', "ट्ठ"), whole('ì', "ड्ड"), whole('í', "द्द"),
        whole('ï', "ड्ढ"), whole('ô', "क्क"), whole(')', "द्ध"), whole('|', "द्य"), whole('}', "द्व"), whole('=', "त्र"),
        whole('J', "श्र"), whole('K', "ज्ञ"), whole('–', "दृ"), whole('—', "कृ"), whole('#', "रु"), whole(':', "रू"),
        // Vowels.
        whole('v', "अ"), whole('b', "इ"), whole('m', "उ"), whole('Å', "ऊ"), whole(',', "ए"), whole('_', "ऋ"),
        // Vowel signs and other signs, cut from a letter they follow.
        after('k', "क", "का"), new('f', PieceKind.Before, "कि", "क"), after('h', "क", "की"), after('q', "न", "नु"),
        after('w', "न", "नू"), after('s', "न", "ने"), after('S', "न", "नै"), after('W', "न", "नॅ"), after('‚', "क", "कॉ"),
        after('a', "का", "कां"), after('¡', "न", "नँ"), after('Z', "न", "र्न"), after('~', "न", "न्"),
        new('+', PieceKind.Named, "nuktadeva"), new('z', PieceKind.Named, "vattudeva"), new('ª', PieceKind.Named, "vattudeva"),
        // The ya-phala after the round letters (ट्य is "Vî"): Noto has it only in its ligatures.
        new('î', PieceKind.Rest, "ट्य", "ट"),
        // The visarga alone shapes on a dotted circle: it is cut from a letter like the vowel signs.
        after('%', "क", "कः"), whole('A', "।"), whole('Œ', "॰"), whole('·', "ऽ"),
        // Devanagari digits.
        whole('å', "०"), whole('ƒ', "१"), whole('„', "२"), whole('…', "३"), whole('†', "४"),
        whole('‡', "५"), whole('ˆ', "६"), whole('‰', "७"), whole('Š', "८"), whole('‹', "९"),
        // Punctuation in the layout's places; the conversion puts ß before a quoted word and Þ after it.
        latin('¼', '('), latin('½', ')'), latin('¿', '{'), latin('À', '}'), latin('¾', '='), latin('\\', '?'),
        latin('&', '-'), latin('-', '.'), latin(']', ','), latin('^', '‘'), latin('*', '’'), latin('Þ', '”'),
        latin('ß', '“'), latin('@', '/'), latin('Û', 'x'),
    ];
}
