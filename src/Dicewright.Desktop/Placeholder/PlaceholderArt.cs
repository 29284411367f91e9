using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Placeholder;

/// <summary>
/// TEMPORARY stand-in for the generated asset library: a few pictures painted by code and a
/// bundled open-licensed font, so the start screen can be judged before the real assets land.
/// Delete this folder once the asset library is on main.
/// </summary>
internal static class PlaceholderArt
{
    public static readonly Rgba red = new(0.94f, 0.27f, 0.29f);
    public static readonly Rgba green = new(0.18f, 0.74f, 0.38f);
    public static readonly Rgba yellow = new(1f, 0.78f, 0.11f);
    public static readonly Rgba blue = new(0.2f, 0.52f, 0.96f);
    private static readonly Rgba cream = new(1f, 0.99f, 0.96f);
    private static readonly Rgba line = new(0.78f, 0.8f, 0.86f);

    public static void load(AssetStore store, GraphicsDevice device)
    {
        using (var s = typeof(PlaceholderArt).Assembly.GetManifestResourceStream("Dicewright.Desktop.Placeholder.DejaVuSans-Bold.ttf")
                       ?? throw new InvalidOperationException("the placeholder font is not embedded"))
        {
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            store.loadFont("Bold", ms.ToArray());
        }

        store.add(Sprite.whole("board", board(600).toTexture(device), 100f));
        Rgba[] team = [red, green, yellow, blue];
        for (var i = 0; i < 4; i++)
            store.add(Sprite.whole("pawn" + i, pawn(96, team[i]).toTexture(device)));
        for (var f = 1; f <= 6; f++)
            store.add(Sprite.whole("die" + f, die(128, f).toTexture(device)));
        store.add(Sprite.whole("button", button(160, 128, new Rgba(1, 1, 1)).toTexture(device), 100f, new Border(44, 52, 44, 44)));
        store.add(Sprite.whole("panel", panel(128).toTexture(device), 100f, Border.all(44)));
        store.add(Sprite.whole("background", background(256, 512).toTexture(device)));
        store.add(Sprite.whole("dot", dot(32).toTexture(device)));
        store.add(Sprite.whole("confetti", confetti().toTexture(device)));
        store.add(Sprite.whole("coin", coin(64).toTexture(device)));
        store.add(Sprite.whole("tile", backdropTile(96).toTexture(device)));
    }

    private static Painter board(int size)
    {
        var p = new Painter(size, size);
        var cell = size / 15f;
        p.shape(Painter.roundRect(0, 0, size, size, cell * 0.6f), new Rgba(0.16f, 0.2f, 0.36f));
        var inset = cell * 0.18f;
        p.shape(Painter.roundRect(inset, inset, size - inset, size - inset, cell * 0.45f), cream);

        // Yards: red top-left, green top-right, yellow bottom-right, blue bottom-left.
        (int col, int row, Rgba c)[] yards = [(0, 0, red), (9, 0, green), (9, 9, yellow), (0, 9, blue)];
        foreach (var (col, row, c) in yards)
        {
            float x0 = (col * cell) + inset, y0 = (row * cell) + inset, x1 = ((col + 6) * cell) - (inset * 0.3f), y1 = ((row + 6) * cell) - (inset * 0.3f);
            if (col == 9)
                (x0, x1) = ((col * cell) + (inset * 0.3f), ((col + 6) * cell) - inset);
            if (row == 9)
                (y0, y1) = ((row * cell) + (inset * 0.3f), ((row + 6) * cell) - inset);
            p.shape(Painter.roundRect(x0, y0, x1, y1, cell * 0.5f), c);
            var m = cell;
            p.shape(Painter.roundRect(x0 + m, y0 + m, x1 - m, y1 - m, cell * 0.45f), cream);
            var cx = (x0 + x1) / 2;
            var cy = (y0 + y1) / 2;
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                p.shape(Painter.circle(cx + (dx * cell * 0.95f), cy + (dy * cell * 0.95f), cell * 0.62f), c with { a = 0.25f });
                p.shape(Painter.ring(cx + (dx * cell * 0.95f), cy + (dy * cell * 0.95f), cell * 0.62f, cell * 0.12f), c);
            }
        }

        // Track cells.
        for (var r = 0; r < 15; r++)
        {
            for (var c = 0; c < 15; c++)
            {
                var inCross = (r is >= 6 and <= 8) || (c is >= 6 and <= 8);
                var inCentre = r is >= 6 and <= 8 && c is >= 6 and <= 8;
                if (!inCross || inCentre)
                    continue;
                var fill = cellColor(r, c);
                float x0 = (c * cell) + 1.5f, y0 = (r * cell) + 1.5f;
                p.shape(Painter.roundRect(x0, y0, x0 + cell - 3, y0 + cell - 3, cell * 0.18f), line);
                p.shape(Painter.roundRect(x0 + 1.2f, y0 + 1.2f, x0 + cell - 4.2f, y0 + cell - 4.2f, cell * 0.15f), fill);
                if (isSafe(r, c))
                    p.shape(Painter.star(x0 + (cell / 2) - 1.5f, y0 + (cell / 2) - 1.5f, cell * 0.36f), fill == cream ? new Rgba(0.7f, 0.72f, 0.8f) : Rgba.white);
            }
        }

        // Centre: four triangles pointing in.
        var a = new Vector2(6 * cell, 6 * cell);
        var b = new Vector2(9 * cell, 6 * cell);
        var cc = new Vector2(9 * cell, 9 * cell);
        var d = new Vector2(6 * cell, 9 * cell);
        var mid = new Vector2(7.5f * cell, 7.5f * cell);
        p.shape(Painter.triangle(a, d, mid), red);
        p.shape(Painter.triangle(a, b, mid), green);
        p.shape(Painter.triangle(b, cc, mid), yellow);
        p.shape(Painter.triangle(d, cc, mid), blue);
        p.shape(Painter.circle(mid.X, mid.Y, cell * 0.55f), cream);
        p.shape(Painter.star(mid.X, mid.Y, cell * 0.42f), new Rgba(1f, 0.72f, 0.1f));
        return p;
    }

    private static Rgba cellColor(int r, int c)
    {
        if (r == 7 && c is >= 1 and <= 5) return red;
        if (c == 7 && r is >= 1 and <= 5) return green;
        if (r == 7 && c is >= 9 and <= 13) return yellow;
        if (c == 7 && r is >= 9 and <= 13) return blue;
        if (r == 6 && c == 1) return red;
        if (r == 1 && c == 8) return green;
        if (r == 8 && c == 13) return yellow;
        if (r == 13 && c == 6) return blue;
        return cream;
    }

    private static bool isSafe(int r, int c)
        => (r, c) is (6, 1) or (1, 8) or (8, 13) or (13, 6) or (8, 2) or (2, 6) or (6, 12) or (12, 8);

    private static Painter pawn(int size, Rgba c)
    {
        var p = new Painter(size, size);
        var h = size / 2f;
        var dark = c.scaledRgb(0.62f);
        p.shape(Painter.circle(h, h + 3, h - 5), new Rgba(0, 0, 0, 0.25f));
        p.shape(Painter.circle(h, h, h - 6), Rgba.white);
        p.shape(Painter.circle(h, h, h - 11), dark);
        p.shape(Painter.circle(h, h - 1.5f, h - 15), (x, y) => Rgba.lerp(c.scaledRgb(1.15f), c, (y / size) * 1.2f));
        p.shape(Painter.circle(h - (size * 0.12f), h - (size * 0.13f), size * 0.09f), new Rgba(1, 1, 1, 0.55f));
        return p;
    }

    private static Painter die(int size, int face)
    {
        var p = new Painter(size, size);
        p.shape(Painter.roundRect(6, 9, size - 6, size - 3, size * 0.2f), new Rgba(0, 0, 0, 0.22f));
        p.shape(Painter.roundRect(6, 4, size - 6, size - 8, size * 0.2f), new Rgba(0.86f, 0.87f, 0.92f));
        p.shape(Painter.roundRect(6, 4, size - 6, size - 14, size * 0.2f), Rgba.white);
        var pip = size * 0.085f;
        float lo = size * 0.3f, mid = size * 0.47f, hi = size * 0.64f, cx = size * 0.5f;
        var spots = face switch
        {
            1 => new[] { (cx, mid) },
            2 => [(lo + 4, lo), (hi + 4, hi)],
            3 => [(lo + 4, lo), (cx, mid), (hi + 4, hi)],
            4 => [(lo + 4, lo), (hi + 4, lo), (lo + 4, hi), (hi + 4, hi)],
            5 => [(lo + 4, lo), (hi + 4, lo), (cx, mid), (lo + 4, hi), (hi + 4, hi)],
            _ => [(lo + 4, lo), (hi + 4, lo), (lo + 4, mid), (hi + 4, mid), (lo + 4, hi), (hi + 4, hi)],
        };
        foreach (var (x, y) in spots)
            p.shape(Painter.circle(x - 4 + 4, y, face == 1 ? pip * 1.5f : pip), face == 1 ? red : new Rgba(0.16f, 0.2f, 0.36f));
        return p;
    }

    private static Painter button(int w, int h, Rgba c)
    {
        var p = new Painter(w, h);
        var r = 40f;
        p.shape(Painter.roundRect(2, 10, w - 2, h - 2, r), new Rgba(0, 0, 0, 0.18f));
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

    private static Painter coin(int size)
    {
        var p = new Painter(size, size);
        var h = size / 2f;
        p.shape(Painter.circle(h, h, h - 2), new Rgba(0.85f, 0.55f, 0.05f));
        p.shape(Painter.circle(h, h - 1.5f, h - 6), new Rgba(1f, 0.8f, 0.2f));
        p.shape(Painter.star(h, h - 1.5f, h * 0.5f), new Rgba(1f, 0.93f, 0.55f));
        return p;
    }

    private static Painter backdropTile(int size)
    {
        var p = new Painter(size, size);
        p.shape((_, _) => -1, new Rgba(0.13f, 0.15f, 0.3f));
        p.shape(Painter.roundRect(18, 18, 48, 48, 7), new Rgba(1, 1, 1, 0.035f));
        p.shape(Painter.circle(72, 72, 9), new Rgba(1, 1, 1, 0.035f));
        return p;
    }
}
