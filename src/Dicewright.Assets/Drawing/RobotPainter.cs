/*
 * Paints a robot bust from back to front, with each part overlapping the next so that no joints
 * show. The body colour shades the metal, while the glow colour lights the bulb, eyes and mouth.
 * The happy flag changes the eyes only.
 */
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The computer opponents' faces: friendly robots with a screen for a face.</summary>
internal static class RobotPainter
{
    public static void paint(SKCanvas canvas, uint body, uint glow, bool happy)
    {
        var metal = Ink.rgb(body);
        var light = Ink.rgb(glow);
        const float cx = 128;
        using (var neck = Draw.fill(Ink.darken(metal, 0.3f)))
        {
            canvas.DrawRect(new SKRect(cx - 22, 196, cx + 22, 220), neck);
        }
        using (var torso = new SKPath())
        {
            torso.AddRoundRect(new SKRect(cx - 76, 212, cx + 76, 300), 30, 30);
            Shapes.solid(canvas, torso, metal, 4, 0.3f);
        }
        // The stalk runs from y 50 to 24; the head's top at 48 covers its lower end and the bulb,
        // down to 35, its upper end.
        using (var stalk = Draw.stroke(Ink.darken(metal, 0.3f), 7))
        {
            canvas.DrawLine(cx, 50, cx, 24, stalk);
        }
        using (var bulb = Draw.circle(cx, 22, 13))
        {
            Shapes.solid(canvas, bulb, light, 0, 0.5f);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            // Each ear is centred 86 from the middle, and the head, 82 wide each way, then hides
            // its inner 8.
            using var ear = new SKPath();
            ear.AddRoundRect(new SKRect(cx + s * 86 - 12, 96, cx + s * 86 + 12, 150), 8, 8);
            Shapes.solid(canvas, ear, Ink.darken(metal, 0.15f), 3, 0.2f);
        }
        using (var head = new SKPath())
        {
            head.AddRoundRect(new SKRect(cx - 82, 48, cx + 82, 200), 40, 40);
            Shapes.solid(canvas, head, metal, 5, 0.35f);
            Draw.gloss(canvas, head, head.Bounds, 0.35f);
        }
        var screen = new SKRect(cx - 62, 72, cx + 62, 176);
        using (var glass = Draw.vertical(screen.Top, screen.Bottom, Ink.rgb(0x1F1A3A), Ink.rgb(0x2E2755)))
        {
            canvas.DrawRoundRect(screen, 26, 26, glass);
        }
        using var eye = Draw.fill(light);
        using var haze = Draw.fill(light.WithAlpha(90));
        haze.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        foreach (var s in new[] { -1f, 1f })
        {
            var ex = cx + s * 28;
            if (happy)
            {
                // The arc passes over the top, giving eyes curved upwards as in a smile.
                using var arc = Draw.stroke(light, 9);
                canvas.DrawArc(new SKRect(ex - 16, 98, ex + 16, 128), 200, 140, false, arc);
            }
            else
            {
                // The blurred haze is larger than the eye by 4 at each side and 2 above and below.
                // It goes first, so it shows only as a glow around the sharp shape.
                canvas.DrawRoundRect(new SKRect(ex - 18, 100, ex + 18, 122), 8, 8, haze);
                canvas.DrawRoundRect(new SKRect(ex - 14, 102, ex + 14, 120), 7, 7, eye);
            }
        }
        using var mouth = Draw.stroke(light, 7);
        canvas.DrawArc(new SKRect(cx - 24, 126, cx + 24, 156), 20, 140, false, mouth);
        using var bolt = Draw.fill(Ink.lighten(metal, 0.5f));
        canvas.DrawCircle(cx - 64, 190, 5, bolt);
        canvas.DrawCircle(cx + 64, 190, 5, bolt);
    }
}
