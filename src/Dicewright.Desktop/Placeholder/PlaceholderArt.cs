/*
 * Draws a set of sprites in code and registers them by name in an AssetStore. Control enters at
 * load, which calls one builder per sprite; each builder paints onto its own Painter, and the
 * sprite helper wraps the result. Shapes are painted in call order, so shadows and base fills must
 * come before the faces and highlights that cover them.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Placeholder;

/// <summary>
/// TEMPORARY stand-in for the skins and effect sprites the generated asset library does not make
/// yet (button and panel skins, the menu background, particle dots and confetti, the margin
/// pattern). Delete this folder once the library ships them.
/// </summary>
internal static class PlaceholderArt
{
    public static readonly Rgba red = new(0.94f, 0.27f, 0.29f);
    public static readonly Rgba green = new(0.18f, 0.74f, 0.38f);
    public static readonly Rgba yellow = new(1f, 0.78f, 0.11f);
    public static readonly Rgba blue = new(0.2f, 0.52f, 0.96f);

    public static void load(AssetStore store, GraphicsDevice? device)
    {
        // The side borders are at least 44 pixels, which clears the rounded corners: they end 2 +
        // 40 = 42 pixels in on the button and 2 + 38 = 40 on the panel. A smaller border would
        // stretch part of a corner.
        store.add(sprite("button", button(160, 128, new Rgba(1, 1, 1)), device, 100f, new Border(44, 52, 44, 44)));
        store.add(sprite("panel", panel(128), device, 100f, Border.all(44)));
        store.add(sprite("background", background(256, 512), device));
        store.add(sprite("dot", dot(32), device));
        store.add(sprite("confetti", confetti(), device));
        store.add(sprite("tile", backdropTile(96), device));
    }

    // Headless (no device) the sprite keeps its size only.
    private static Sprite sprite(string name, Painter p, GraphicsDevice? device, float pixelsPerUnit = 100f, Border border = default)
        => new(name, device == null ? null : p.toTexture(device), new Rectangle(0, 0, p.width, p.height), null, pixelsPerUnit, border);

    private static Painter button(int w, int h, Rgba c)
    {
        var p = new Painter(w, h);
        var r = 40f;
        p.shape(Painter.roundRect(2, 10, w - 2, h - 2, r), new Rgba(0, 0, 0, 0.18f));
        // The darker body ends at h - 6 and the face at h - 16, so a 10 pixel rim stays visible
        // below the face.
        p.shape(Painter.roundRect(2, 2, w - 2, h - 6, r), c.scaledRgb(0.78f));
        p.shape(Painter.roundRect(2, 2, w - 2, h - 16, r), (x, y) => Rgba.lerp(c, c.scaledRgb(0.9f), y / h));
        p.shape(Painter.roundRect(14, 8, w - 14, h * 0.36f, 18), new Rgba(1, 1, 1, 0.22f));
        return p;
    }

    private static Painter panel(int size)
    {
        var p = new Painter(size, size);
        p.shape(Painter.roundRect(2, 6, size - 2, size - 1, 38), new Rgba(0, 0, 0, 0.2f));
        p.shape(Painter.roundRect(2, 2, size - 2, size - 6, 38), Rgba.white);
        return p;
    }

    private static Painter background(int w, int h)
    {
        var p = new Painter(w, h);
        var top = new Rgba(0.33f, 0.74f, 1f);
        var bottom = new Rgba(0.36f, 0.31f, 0.93f);
        // The constant -1 counts as inside the shape at every pixel, so the gradient fills the
        // whole canvas.
        p.shape((_, _) => -1, (_, y) => Rgba.lerp(top, bottom, y / h));
        (float x, float y, float r, float a)[] bubbles = [(30, 60, 70, 0.10f), (220, 140, 90, 0.08f), (60, 330, 60, 0.07f), (210, 430, 80, 0.09f), (140, 250, 40, 0.06f)];
        foreach (var (x, y, r, a) in bubbles)
            p.shape(Painter.circle(x, y, r), new Rgba(1, 1, 1, a));
        return p;
    }

    private static Painter dot(int size)
    {
        var p = new Painter(size, size);
        var h = size / 2f;
        p.shape(Painter.circle(h, h, h - 1), (x, y) =>
        {
            // d is the distance from the centre divided by half the size. Alpha stays 1 up to d =
            // 0.2, then falls; for size 32 the rim at 15 pixels has d = 0.94 and alpha 0.26.
            var d = MathF.Sqrt(((x - h) * (x - h)) + ((y - h) * (y - h))) / h;
            return new Rgba(1, 1, 1, Math.Clamp(1.2f - d, 0, 1));
        });
        return p;
    }

    private static Painter confetti()
    {
        var p = new Painter(20, 12);
        p.shape(Painter.roundRect(1, 1, 19, 11, 3), Rgba.white);
        return p;
    }

    private static Painter backdropTile(int size)
    {
        var p = new Painter(size, size);
        p.shape((_, _) => -1, new Rgba(0.13f, 0.15f, 0.3f));
        // Both marks lie wholly inside the 96 pixel tile (18 to 48, and 63 to 81), so no shape is
        // cut where tiles meet.
        p.shape(Painter.roundRect(18, 18, 48, 48, 7), new Rgba(1, 1, 1, 0.035f));
        p.shape(Painter.circle(72, 72, 9), new Rgba(1, 1, 1, 0.035f));
        return p;
    }
}
