using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Engine.Assets;

/// <summary>
/// A picture: a region of a texture, its pivot (0..1, origin bottom-left), how many pixels make
/// one world unit, and the border (in pixels) that a sliced image keeps unstretched. The texture
/// is null in headless runs; the size stays.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D? texture, Rectangle source, Vector2? pivot = null, float pixelsPerUnit = 100f, Border border = default)
    {
        this.name = name;
        this.texture = texture;
        this.source = source;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite whole(string name, Texture2D texture, float pixelsPerUnit = 100f, Border border = default)
        => new(name, texture, texture.Bounds, null, pixelsPerUnit, border);

    public string name { get; }

    public Texture2D? texture { get; }

    /// <summary>The pixel region of the texture (origin top-left).</summary>
    public Rectangle source { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    public Border border { get; }

    public int width => source.Width;

    public int height => source.Height;

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(source.Width / pixelsPerUnit, source.Height / pixelsPerUnit);

    /// <summary>The same region with a border for slicing.</summary>
    public Sprite withBorder(Border b) => new(name, texture, source, pivot, pixelsPerUnit, b);

    public override string ToString() => $"Sprite({name}, {source.Width}x{source.Height})";
}
