using Dicewright.Engine.Audio;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Engine.Assets;

/// <summary>
/// The pictures and fonts of the game by name. Pictures are PNG files read with
/// <see cref="Texture2D.FromStream(GraphicsDevice, Stream, Action{byte[]})"/> (no content pipeline);
/// fonts are TrueType bytes. Without a graphics device (headless) pictures keep their size only.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private readonly List<Texture2D> textures = [];

    public AssetStore(GraphicsDevice? device) => this.device = device;

    public GraphicsDevice? device { get; }

    public IReadOnlyDictionary<string, Sprite> allSprites => sprites;

    /// <summary>Reads a PNG as the sprite <paramref name="name"/> (whole picture).</summary>
    public Sprite loadSprite(string name, Stream png, float pixelsPerUnit = 100f, Border border = default, Vector2? pivot = null)
    {
        var tex = loadTexture(png, out var w, out var h);
        var s = new Sprite(name, tex, new Rectangle(0, 0, w, h), pivot, pixelsPerUnit, border);
        sprites[name] = s;
        return s;
    }

    /// <summary>Reads a PNG file as the sprite named after the file (without extension) unless <paramref name="name"/> is given.</summary>
    public Sprite loadSpriteFile(string path, string? name = null, float pixelsPerUnit = 100f, Border border = default, Vector2? pivot = null)
    {
        using var f = File.OpenRead(path);
        return loadSprite(name ?? Path.GetFileNameWithoutExtension(path), f, pixelsPerUnit, border, pivot);
    }

    /// <summary>
    /// Reads a sheet and cuts it into equal cells named <paramref name="prefix"/> + index,
    /// row by row from the top-left, at most <paramref name="maxCells"/> of them.
    /// </summary>
    public IReadOnlyList<Sprite> loadSheet(string prefix, Stream png, int cellWidth, int cellHeight, float pixelsPerUnit = 100f, int maxCells = int.MaxValue)
    {
        if (cellWidth <= 0 || cellHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(cellWidth), "cells need a positive size");
        var tex = loadTexture(png, out var w, out var h);
        var list = new List<Sprite>();
        for (var y = 0; y + cellHeight <= h && list.Count < maxCells; y += cellHeight)
        {
            for (var x = 0; x + cellWidth <= w && list.Count < maxCells; x += cellWidth)
            {
                var s = new Sprite(prefix + list.Count, tex, new Rectangle(x, y, cellWidth, cellHeight), null, pixelsPerUnit);
                sprites[s.name] = s;
                list.Add(s);
            }
        }
        return list;
    }

    /// <summary>Registers a sprite made elsewhere (for example drawn by code).</summary>
    public void add(Sprite sprite) => sprites[sprite.name] = sprite;

    public Sprite? sprite(string name) => sprites.GetValueOrDefault(name);

    /// <summary>The sprite of that name; throws naming it when missing.</summary>
    public Sprite requireSprite(string name)
        => sprites.GetValueOrDefault(name) ?? throw new KeyNotFoundException($"no sprite named '{name}' is loaded");

    /// <summary>Reads TrueType files (the first is the main face, the rest fall-backs) as the font <paramref name="name"/>.</summary>
    public Font loadFont(string name, params byte[][] ttfFiles)
    {
        var f = new TtfFont(name, ttfFiles);
        fonts[name] = f;
        return f;
    }

    public void addFont(Font font) => fonts[font.name] = font;

    public Font? font(string name) => fonts.GetValueOrDefault(name);

    public Font requireFont(string name)
        => fonts.GetValueOrDefault(name) ?? throw new KeyNotFoundException($"no font named '{name}' is loaded");

    /// <summary>Reads every ".wav" file of <paramref name="folder"/> into the world's clips, named after the files.</summary>
    public static int loadClips(AudioSystem audio, string folder)
    {
        var n = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.wav").Order(StringComparer.Ordinal))
        {
            using var f = File.OpenRead(path);
            audio.load(Path.GetFileNameWithoutExtension(path), f);
            n++;
        }
        return n;
    }

    private Texture2D? loadTexture(Stream png, out int width, out int height)
    {
        if (device == null)
        {
            (width, height) = PngSize.read(png);
            return null;
        }
        var tex = Texture2D.FromStream(device, png, DefaultColorProcessors.PremultiplyAlpha);
        textures.Add(tex);
        width = tex.Width;
        height = tex.Height;
        return tex;
    }
}
