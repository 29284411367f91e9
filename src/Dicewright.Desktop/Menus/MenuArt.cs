/*
 * Loads the menu's three font faces, paints its icons in code and registers both in an
 * `AssetStore` under string names. `load` is the single entry point: it has the private painters
 * draw on `Painter` canvases, turns those into textures and then fills `UISkin` from the store. It
 * must run before the menu is built, because `MenuWidgets` looks up "button", "circle" and the
 * fonts by these names. The painters place their shapes back to front, with y growing downwards,
 * and work mostly in white so that an image's colour can tint the result.
 */
using Dicewright.Desktop.Content;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.UIKit;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Menus;

/// <summary>The menu's fonts (the shipped faces with Devanagari behind them) and its painted icons.</summary>
internal static class MenuArt
{
    public const string displayFont = "font_display";
    public const string bodyFont = "font_body_bold";
    public const string devanagariFont = "font_devanagari_bold";

    /// <summary>Two pawns, one behind the other: people taking turns at one machine.</summary>
    public const string passAndPlayIcon = "icon_pawns";

    /// <summary>
    /// Used as tints over the white sprites, so the greys and alpha painted into a sprite still
    /// show through them.
    /// </summary>
    public static readonly Rgba violet = Rgba.fromBytes(0x3A, 0x2A, 0x6E);
    public static readonly Rgba gold = Rgba.fromBytes(0xFF, 0xD5, 0x4A);
    public static readonly Rgba green = Rgba.fromBytes(0x2D, 0xBE, 0x6C);
    public static readonly Rgba blue = Rgba.fromBytes(0x3B, 0x8D, 0xFF);
    public static readonly Rgba orange = Rgba.fromBytes(0xFF, 0x8A, 0x1F);
    public static readonly Rgba red = Rgba.fromBytes(0xF2, 0x49, 0x5C);
    public static readonly Rgba pink = Rgba.fromBytes(0xE8, 0x4F, 0xC4);

    public static void load(AssetStore store, GraphicsDevice device)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        // `ReadAllBytes` throws when a file is missing. The three reads come before the first
        // `loadFont`, so a missing face stops `load` before it has added anything to the store.
        byte[] read(string file) => File.ReadAllBytes(Path.Combine(folder, file));
        var comfortaa = read("Comfortaa-Bold.ttf");
        var notoBold = read("NotoSans-Bold.ttf");
        var deva = read("NotoSansDevanagari-Bold.ttf");
        // The first face leads and the later ones stand behind it for characters it lacks, so the
        // order of the arguments decides which face draws a character that several of them hold.
        store.loadFont(displayFont, comfortaa, deva, notoBold);
        store.loadFont(bodyFont, notoBold, deva);
        store.loadFont(devanagariFont, deva, notoBold);

        // A white, tintable pill: the menu colours its buttons itself.
        var pill = button(160, 128);
        // The corners have radius 40 and start 2 pixels in, so their curves end 42 pixels from the
        // left and right edges, inside the 44-pixel border that stays unstretched. A larger radius
        // needs a larger border, or wide buttons would distort their corners.
        store.add(new Sprite("button", pill.toTexture(device), new Rectangle(0, 0, pill.width, pill.height), null, 100f, new Border(44, 52, 44, 44)));
        store.add(Sprite.whole("circle", circle(128).toTexture(device)));
        store.add(Sprite.whole("icon_trophy", trophy(96).toTexture(device)));
        store.add(Sprite.whole("icon_gift", gift(96).toTexture(device)));
        store.add(Sprite.whole("icon_buddies", buddies(96).toTexture(device)));
        store.add(Sprite.whole("icon_dice", dice(96).toTexture(device)));
        store.add(Sprite.whole(passAndPlayIcon, pawns(96).toTexture(device)));
        store.add(Sprite.whole("icon_gear", gear(96).toTexture(device)));

        // Must follow the additions above, since "button", "circle" and the fonts are fetched by
        // name. "panel" is not added in this method, so the store has to supply it from elsewhere.
        UISkin.panel = store.sprite("panel");
        UISkin.button = store.sprite("button");
        UISkin.circle = store.sprite("circle");
        UISkin.displayFont = store.font(displayFont);
        UISkin.bodyFont = store.font(bodyFont);
    }

    private static Painter button(int w, int h)
    {
        var p = new Painter(w, h);
        var c = Rgba.white;
        // Four layers from back to front. With h = 128 the shadow ends at y = 126, the darker lip
        // at 122 and the face at 112, so 10 pixels of lip show under the face. Painting them in
        // another order would bury the lip or the gloss.
        p.shape(Painter.roundRect(2, 10, w - 2, h - 2, 40), new Rgba(0, 0, 0, 0.18f));
        p.shape(Painter.roundRect(2, 2, w - 2, h - 6, 40), c.scaledRgb(0.78f));
        p.shape(Painter.roundRect(2, 2, w - 2, h - 16, 40), (x, y) => Rgba.lerp(c, c.scaledRgb(0.9f), y / h));
        p.shape(Painter.roundRect(14, 8, w - 14, h * 0.36f, 18), new Rgba(1, 1, 1, 0.22f));
        return p;
    }

    private static Painter circle(int s)
    {
        var p = new Painter(s, s);
        // At s = 128 the radius is 63, which leaves one clear pixel around the disc so that the
        // texture's bounds don't cut its edge.
        p.shape(Painter.circle(s / 2f, s / 2f, (s / 2f) - 1), Rgba.white);
        return p;
    }

    private static Painter trophy(int s)
    {
        var p = new Painter(s, s);
        // The sprite registered as "icon_trophy" is a star, not a cup.
        p.shape(Painter.star(s / 2f, s * 0.46f, s * 0.42f), Rgba.white);
        return p;
    }

    private static Painter gift(int s)
    {
        var p = new Painter(s, s);
        p.shape(Painter.roundRect(s * 0.14f, s * 0.4f, s * 0.86f, s * 0.88f, s * 0.06f), Rgba.white);
        p.shape(Painter.roundRect(s * 0.08f, s * 0.26f, s * 0.92f, s * 0.42f, s * 0.05f), Rgba.white);
        p.shape(Painter.ring(s * 0.38f, s * 0.18f, s * 0.1f, s * 0.06f), Rgba.white);
        p.shape(Painter.ring(s * 0.62f, s * 0.18f, s * 0.1f, s * 0.06f), Rgba.white);
        // Painted last, and dark rather than white, so the ribbon crosses both lid and box and
        // stays visible under a tint.
        p.shape(Painter.roundRect(s * 0.45f, s * 0.26f, s * 0.55f, s * 0.88f, 1), new Rgba(0, 0, 0, 0.25f));
        return p;
    }

    private static Painter buddies(int s)
    {
        var p = new Painter(s, s);
        // The rear figure comes first at 75% alpha; the opaque front one then covers the overlap
        // and the two stay distinct in a single tint.
        p.shape(Painter.circle(s * 0.34f, s * 0.32f, s * 0.15f), new Rgba(1, 1, 1, 0.75f));
        p.shape(Painter.roundRect(s * 0.08f, s * 0.52f, s * 0.6f, s * 0.86f, s * 0.16f), new Rgba(1, 1, 1, 0.75f));
        p.shape(Painter.circle(s * 0.64f, s * 0.36f, s * 0.17f), Rgba.white);
        p.shape(Painter.roundRect(s * 0.36f, s * 0.58f, s * 0.94f, s * 0.92f, s * 0.17f), Rgba.white);
        return p;
    }

    private static Painter dice(int s)
    {
        var p = new Painter(s, s);
        p.shape(Painter.roundRect(s * 0.12f, s * 0.12f, s * 0.88f, s * 0.88f, s * 0.16f), Rgba.white);
        var ink = new Rgba(0.25f, 0.2f, 0.45f);
        // The five pips of a die: four corners and the centre, as fractions of s.
        foreach (var (x, y) in new[] { (0.32f, 0.32f), (0.68f, 0.32f), (0.5f, 0.5f), (0.32f, 0.68f), (0.68f, 0.68f) })
            p.shape(Painter.circle(s * x, s * y, s * 0.075f), ink);
        return p;
    }

    private static Painter pawns(int s)
    {
        var p = new Painter(s, s);
        // A pawn standing on the line y = 0.9 s, k times the full height.
        void pawn(float cx, float k, Rgba c)
        {
            // Turns a height above the ground line into a canvas y. Because k scales only the
            // height, both pawns share a base: at s = 96, `up(0)` is 86.4 for either. The front
            // pawn's head tops out at f = 0.77, y = 12.5; the rear one's, with k = 0.82, at y =
            // 25.8.
            float up(float f) => s * (0.9f - (f * k));
            float half(float f) => s * f * k;
            p.shape(Painter.triangle(new Vector2(cx, up(0.56f)), new Vector2(cx - half(0.17f), up(0.08f)), new Vector2(cx + half(0.17f), up(0.08f))), c);
            p.shape(Painter.roundRect(cx - half(0.13f), up(0.5f), cx + half(0.13f), up(0.44f), half(0.025f)), c);
            p.shape(Painter.circle(cx, up(0.64f), half(0.13f)), c);
            p.shape(Painter.roundRect(cx - half(0.22f), up(0.14f), cx + half(0.22f), up(0), half(0.06f)), c);
        }
        // The smaller, fainter pawn goes first so that the front one overlaps it.
        pawn(s * 0.34f, 0.82f, new Rgba(1, 1, 1, 0.7f));
        pawn(s * 0.62f, 1f, Rgba.white);
        return p;
    }

    private static Painter gear(int s)
    {
        var p = new Painter(s, s);
        var c = s / 2f;
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart, starting at the right. At s = 96 their centres lie
            // 34.56 from the middle and their radius is 8.64, so they reach 43.2 of the 48
            // available and aren't clipped.
            var a = MathF.Tau * i / 8f;
            var x = c + (MathF.Cos(a) * s * 0.36f);
            var y = c + (MathF.Sin(a) * s * 0.36f);
            p.shape(Painter.circle(x, y, s * 0.09f), Rgba.white);
        }
        p.shape(Painter.ring(c, c, s * 0.25f, s * 0.16f), Rgba.white);
        return p;
    }
}
