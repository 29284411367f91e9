/*
 * Paints one rank badge from back to front, with the rank number choosing the parts. Wings or
 * ribbon tails go down first so that the medal or shield covers their inner ends; then come the
 * outer body, the inner face, gloss, stars, the number and finally the crown. The same thresholds
 * recur throughout paint: up to 2 means the round medal and its own vertical positions, from 6
 * wings, from 9 gold wings and a crown. Moving one threshold means checking the others that depend
 * on the same shape.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// The ten rank badges: a medal for the first ranks, a shield from the third, wings from the
/// sixth and a crown for the last two; the metal goes bronze, silver, gold, emerald, sapphire,
/// ruby and diamond, and the rank number stands in the middle.
/// </summary>
internal static class BadgePainter
{
    public const int size = 256;

    /// <summary>
    /// One entry per rank, found at number - 1, so render accepts 1 to 10 and any other number
    /// throws on the lookup. Bronze, silver and gold cover two ranks each; ranks 7 to 10 have a
    /// metal each.
    /// </summary>
    private static readonly (uint light, uint dark)[] metals =
    [
        (0xF2B27E, 0xA8612F), (0xF2B27E, 0xA8612F), (0xF4F6FC, 0x8E97B3), (0xF4F6FC, 0x8E97B3), (0xFFE27A, 0xDB8E0B),
        (0xFFE27A, 0xDB8E0B), (0x86F5BC, 0x0F9A5A), (0x9CCFFF, 0x2358D6), (0xFF9CBC, 0xC01A50), (0xE6FCFF, 0x49B6E8),
    ];

    public static RenderedAsset render(int number) => Picture.render(size, size, canvas => paint(canvas, number));

    private static void paint(SKCanvas canvas, int number)
    {
        var (lightHex, darkHex) = metals[number - 1];
        var light = Ink.rgb(lightHex);
        var dark = Ink.rgb(darkHex);
        const float cx = 128;

        if (number >= 6)
        {
            wings(canvas, cx, 132, number >= 9 ? Ink.rgb(0xFFE27A) : Ink.rgb(0xFFFFFF), number >= 9 ? Ink.rgb(0xD98E0B) : Ink.rgb(0xB8B4D6));
        }
        if (number <= 2)
        {
            // The u suffixes matter: a conditional between plain hex literals would have type int,
            // which does not convert implicitly to uint.
            ribbon(canvas, cx, Ink.rgb(number == 1 ? 0x3B8DFFu : 0xF2495Cu));
        }

        using var outer = number <= 2 ? Draw.circle(cx, 120, 84) : PiecePainter.shieldPath(cx, 30, 170, 196);
        Draw.shadow(canvas, outer, 6, 6, 90);
        // Taking the gradient from the outline's own bounds lets the same code fit both the circle
        // and the shield.
        using (var paint = Draw.vertical(outer.Bounds.Top, outer.Bounds.Bottom, Ink.lighten(light, 0.3f), dark))
        {
            canvas.DrawPath(outer, paint);
        }
        using (var line = Draw.stroke(Ink.darken(dark, 0.35f), 5))
        {
            canvas.DrawPath(outer, line);
        }
        using var inner = number <= 2 ? Draw.circle(cx, 120, 64) : PiecePainter.shieldPath(cx, 50, 132, 154);
        // The gradient runs the other way from the outer body, dark at the top and light at the
        // bottom, which makes the face look sunk into the rim.
        using (var paint = Draw.vertical(inner.Bounds.Top, inner.Bounds.Bottom, dark, Ink.lighten(light, 0.1f)))
        {
            canvas.DrawPath(inner, paint);
        }
        if (number == 10)
        {
            // Diamond sheen: a soft rainbow across the face.
            using var sheen = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(60, 60), new SKPoint(200, 200),
                    [Ink.rgb(0xFF9CE0, 120), Ink.rgb(0x9CF0FF, 60), Ink.rgb(0xB59CFF, 120)], SKShaderTileMode.Clamp),
            };
            canvas.DrawPath(inner, sheen);
        }
        Draw.gloss(canvas, outer, outer.Bounds, 0.4f);

        // Small stars along the top edge count the steps within a metal.
        var stars = number <= 2 ? number : (number - 3) % 2 + 1;
        for (var i = 0; i < stars; i++)
        {
            // Centres the row on cx: one star sits at 128, two sit at 111 and 145.
            var sx = cx + (i - (stars - 1) / 2f) * 34;
            using var star = Draw.softStar(sx, number <= 2 ? 62 : 74, 15, 7);
            // The range 48 to 90 spans the stars at both heights, 62 on the medal and 74 on the
            // shield.
            using var fill = Draw.vertical(48, 90, Ink.rgb(0xFFF6C8), Ink.rgb(0xFFB21E));
            canvas.DrawPath(star, fill);
            using var rim = Draw.stroke(Ink.rgb(0xC77A06), 2);
            canvas.DrawPath(star, rim);
        }

        var label = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The two digits of rank 10 get a smaller size to fit the face.
        Lettering.outlined(canvas, label, cx, number <= 2 ? 148 : 156, number >= 10 ? 70 : 80,
            SKColors.White, Ink.lighten(light, 0.55f), Ink.darken(dark, 0.45f), 10);

        if (number >= 9)
        {
            crown(canvas, cx, 30, number == 10);
        }
    }

    private static void ribbon(SKCanvas canvas, float cx, SKColor color)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            // Multiplying by s mirrors the tail. The right one starts at x 142 to 186 on y 170,
            // where the medal is about 67 pixels wide to each side and hides the top edge; the
            // point at y 230 cuts the notch.
            using var tail = Draw.polygon(new SKPoint(cx + s * 14, 170), new SKPoint(cx + s * 58, 170),
                new SKPoint(cx + s * 64, 246), new SKPoint(cx + s * 42, 230), new SKPoint(cx + s * 24, 246));
            Shapes.solid(canvas, tail, color, 3, 0.2f);
        }
    }

    private static void wings(SKCanvas canvas, float cx, float cy, SKColor color, SKColor line)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            for (var f = 0; f < 3; f++)
            {
                using var feather = new SKPath();
                // Three feathers step down 34 pixels each, at 62, 96 and 130 for cy 132, and their
                // tips draw in from 124 to 108 to 92 pixels off centre. The widest control point
                // is 128 off centre, just at the image edge.
                var top = cy - 70 + f * 34;
                feather.MoveTo(cx + s * 60, top + 24);
                feather.QuadTo(cx + s * (128 - f * 12), top - 10, cx + s * (124 - f * 16), top + 18);
                feather.QuadTo(cx + s * (110 - f * 14), top + 40, cx + s * 60, top + 50);
                feather.Close();
                Shapes.solid(canvas, feather, color, 0, 0.1f);
                using var edge = Draw.stroke(line, 3);
                canvas.DrawPath(feather, edge);
            }
        }
    }

    private static void crown(SKCanvas canvas, float cx, float bottom, bool jewelled)
    {
        using var path = Draw.polygon(new SKPoint(cx - 48, bottom + 6), new SKPoint(cx - 54, bottom - 34), new SKPoint(cx - 26, bottom - 14),
            new SKPoint(cx, bottom - 44), new SKPoint(cx + 26, bottom - 14), new SKPoint(cx + 54, bottom - 34), new SKPoint(cx + 48, bottom + 6));
        using var effect = SKPathEffect.CreateCorner(5);
        using var paint = Draw.vertical(bottom - 44, bottom + 6, Ink.rgb(0xFFF0A0), Ink.rgb(0xF0A010));
        paint.PathEffect = effect;
        canvas.Save();
        // With bottom at 30 the middle peak would be at y -14, above the image; the shift brings
        // it to 8 and the base to 58, just above the shield's stars.
        canvas.Translate(0, 22);
        canvas.DrawPath(path, paint);
        using var rim = Draw.stroke(Ink.rgb(0xB36A05), 3);
        // The rim needs the same corner effect as the fill, or its sharp corners would stand clear
        // of the rounded shape.
        rim.PathEffect = effect;
        canvas.DrawPath(path, rim);
        if (jewelled)
        {
            using var ruby = Draw.fill(Ink.rgb(0xF2495C));
            using var sapphire = Draw.fill(Ink.rgb(0x3B8DFF));
            canvas.DrawCircle(cx, bottom - 8, 7, ruby);
            canvas.DrawCircle(cx - 30, bottom - 4, 5, sapphire);
            canvas.DrawCircle(cx + 30, bottom - 4, 5, sapphire);
        }
        canvas.Restore();
    }
}
