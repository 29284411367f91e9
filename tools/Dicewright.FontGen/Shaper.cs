using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Dicewright.FontGen;

/// <summary>One glyph of shaped text: where HarfBuzz puts it (font units, from the start of the text) and how far it moves the pen.</summary>
public readonly record struct PlacedGlyph(int glyph, int x, int y, int advance);

/// <summary>Shapes Hindi text with HarfBuzz in one font, positions in font units.</summary>
public sealed class Shaper : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;
    private readonly HbFont font;

    public Shaper(byte[] fontBytes)
    {
        // The font's bytes live outside the managed heap: HarfBuzz keeps a pointer to them, and
        // a garbage collection must not move them (Blob.FromStream only pins while it runs).
        var memory = Marshal.AllocHGlobal(fontBytes.Length);
        Marshal.Copy(fontBytes, 0, memory, fontBytes.Length);
        blob = new Blob(memory, fontBytes.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(memory));
        face = new Face(blob, 0);
        font = new HbFont(face);
        font.SetFunctionsOpenType();
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
    }

    public List<PlacedGlyph> shape(string text)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(text);
        buffer.Direction = Direction.LeftToRight;
        buffer.Script = Script.Devanagari;
        buffer.Language = new Language("hi");
        buffer.Flags = BufferFlags.BeginningOfText | BufferFlags.EndOfText;
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var placed = new List<PlacedGlyph>(infos.Length);
        var pen = 0;
        for (var i = 0; i < infos.Length; i++)
        {
            placed.Add(new PlacedGlyph((int)infos[i].Codepoint, pen + positions[i].XOffset, positions[i].YOffset, positions[i].XAdvance));
            pen += positions[i].XAdvance;
        }
        return placed;
    }

    public int glyphNamed(string name)
        => font.TryGetGlyphFromName(name, out var g) ? (int)g : throw new KeyNotFoundException("the source font has no glyph named '" + name + "'");

    /// <summary>How far <paramref name="glyph"/> moves the pen, in font units.</summary>
    public int advance(int glyph) => font.GetHorizontalGlyphAdvance((uint)glyph);

    /// <summary>The name the font's post table gives <paramref name="glyph"/>; empty when it has none.</summary>
    public string glyphName(int glyph) => font.TryGetGlyphName((uint)glyph, out var name) ? name : "";

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
