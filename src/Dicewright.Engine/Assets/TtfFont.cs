using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Assets;

/// <summary>
/// A font read from TrueType bytes with FontStashSharp; glyphs are rasterised on demand at each
/// pixel size drawn. Several files can be stacked so missing glyphs fall back to the next one.
/// </summary>
public sealed class TtfFont : Font
{
    private readonly FontSystem system;

    public TtfFont(string name, params byte[][] ttfFiles) : base(name)
    {
        if (ttfFiles.Length == 0)
            throw new ArgumentException("a font needs at least one TrueType file", nameof(ttfFiles));
        system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 1,
            KernelHeight = 1,
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        foreach (var f in ttfFiles)
            system.AddFont(f);
    }

    /// <summary>The FontStashSharp font of a size; sizes are rounded to half pixels to bound the glyph caches.</summary>
    public SpriteFontBase at(float size) => system.GetFont(MathF.Max(1f, MathF.Round(size * 2f) / 2f));

    public override Vector2 measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text))
            return new Vector2(0, lineHeight(size));
        var f = at(size);
        var v = f.MeasureString(text);
        var scale = size / (MathF.Round(MathF.Max(1f, size) * 2f) / 2f);
        return new Vector2(v.X * scale, MathF.Max(v.Y, f.LineHeight) * scale);
    }

    public override float lineHeight(float size)
    {
        var f = at(size);
        var scale = size / (MathF.Round(MathF.Max(1f, size) * 2f) / 2f);
        return f.LineHeight * scale;
    }
}
