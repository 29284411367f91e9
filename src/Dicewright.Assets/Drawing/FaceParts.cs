/*
 * Draws cartoon face features onto a canvas the caller owns, at the positions and sizes it passes
 * in. Eyes and mouths scale with one size argument, while the bow has fixed measurements. The eyes
 * method places a pair and hands each side to eye, which holds the shapes; mouth, cheeks and bow
 * stand alone. Nothing is kept between calls, and later shapes cover earlier ones, so drawing
 * order matters. Skia measures arc angles in degrees clockwise from the right, so an arc from 20
 * to 160 sags like a smile and one from 200 to 340 rises like an arch.
 */
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Eyes, mouths, cheeks and bows shared by the avatars and the emoji.</summary>
internal static class FaceParts
{
    /// <summary>
    /// Wink is resolved in eyes and has no case in eye. A new value needs its own case there,
    /// because the switch has no default and would leave the face without eyes and raise no error.
    /// </summary>
    public enum Eyes { Round, Happy, Wink, Sleepy, Big, Star, Heart, Cross, Wide, Sad }

    /// <summary>
    /// Grin and Laugh share one case in mouth and differ only in how far the mouth opens. A value
    /// without a case draws nothing.
    /// </summary>
    public enum Mouth { Smile, Grin, Oh, Teeth, Flat, Frown, Tongue, Cat, Tiny, Laugh }

    public static readonly SKColor ink = Ink.rgb(0x2B2140);

    /// <summary>
    /// cx is the midpoint between the eyes and spread the distance from it to each one, so cx 100
    /// with spread 30 puts them at 70 and 130.
    /// </summary>
    public static void eyes(SKCanvas canvas, Eyes style, float cx, float cy, float spread, float size)
    {
        // A wink is mixed from two other styles: the eye on the viewer's left is Round and the one
        // on the right is the Happy arch, which reads as closed.
        eye(canvas, style == Eyes.Wink ? Eyes.Round : style, cx - spread, cy, size, left: true);
        eye(canvas, style == Eyes.Wink ? Eyes.Happy : style, cx + spread, cy, size, left: false);
    }

    /// <summary>
    /// Offsets and stroke widths are multiples of s, roughly half the eye's height. The left flag
    /// matters only to Big and Sad, whose two sides are mirrored.
    /// </summary>
    private static void eye(SKCanvas canvas, Eyes style, float x, float y, float s, bool left)
    {
        using var fill = Draw.fill(ink);
        using var line = Draw.stroke(ink, s * 0.42f);
        using var white = Draw.fill(SKColors.White);
        switch (style)
        {
            case Eyes.Round:
                canvas.DrawOval(new SKRect(x - s * 0.8f, y - s, x + s * 0.8f, y + s), fill);
                canvas.DrawCircle(x - s * 0.25f, y - s * 0.4f, s * 0.32f, white);
                break;
            case Eyes.Big:
                canvas.DrawCircle(x, y, s * 1.35f, white);
                using (var rim = Draw.stroke(ink, s * 0.2f))
                {
                    canvas.DrawCircle(x, y, s * 1.35f, rim);
                }
                // The pupil moves a fifth of s towards the nose, so its sign depends on the side.
                // The highlight keeps the same offset in both eyes, as if lit from one direction.
                canvas.DrawCircle(x + (left ? s * 0.2f : -s * 0.2f), y + s * 0.1f, s * 0.8f, fill);
                canvas.DrawCircle(x - s * 0.1f, y - s * 0.3f, s * 0.3f, white);
                break;
            case Eyes.Happy:
                canvas.DrawArc(new SKRect(x - s, y - s * 0.6f, x + s, y + s * 1.2f), 200, 140, false, line);
                break;
            case Eyes.Sleepy:
                canvas.DrawArc(new SKRect(x - s, y - s * 1.2f, x + s, y + s * 0.6f), 20, 140, false, line);
                break;
            case Eyes.Star:
                using (var star = Draw.softStar(x, y, s * 1.4f, s * 0.65f))
                using (var gold = Draw.fill(Ink.rgb(0xFFB000)))
                {
                    canvas.DrawPath(star, gold);
                }
                break;
            case Eyes.Heart:
                using (var heart = Shapes.heart(x, y + s * 0.1f, s * 2.4f))
                using (var red = Draw.fill(Ink.rgb(0xF0304F)))
                {
                    canvas.DrawPath(heart, red);
                }
                break;
            case Eyes.Cross:
                canvas.DrawLine(x - s * 0.8f, y - s * 0.8f, x + s * 0.8f, y + s * 0.8f, line);
                canvas.DrawLine(x - s * 0.8f, y + s * 0.8f, x + s * 0.8f, y - s * 0.8f, line);
                break;
            case Eyes.Wide:
                canvas.DrawOval(new SKRect(x - s, y - s * 1.3f, x + s, y + s * 1.3f), white);
                using (var rim = Draw.stroke(ink, s * 0.18f))
                {
                    canvas.DrawOval(new SKRect(x - s, y - s * 1.3f, x + s, y + s * 1.3f), rim);
                }
                canvas.DrawCircle(x, y, s * 0.5f, fill);
                break;
            case Eyes.Sad:
                canvas.DrawOval(new SKRect(x - s * 0.75f, y - s * 0.9f, x + s * 0.75f, y + s * 0.9f), fill);
                canvas.DrawCircle(x - s * 0.2f, y - s * 0.35f, s * 0.3f, white);
                using (var brow = Draw.stroke(ink, s * 0.3f))
                {
                    // Flips the horizontal offsets so one line serves both sides: the brow runs
                    // from x - s to x + 0.9s on the left eye and from x + s to x - 0.9s on the
                    // right.
                    var dir = left ? 1 : -1;
                    // Raised at the inner end: worried, not cross.
                    canvas.DrawLine(x - s * dir, y - s * 1.4f, x + s * 0.9f * dir, y - s * 2f, brow);
                }
                break;
        }
    }

    /// <summary>
    /// Shapes hang mostly below cy: a Smile with w 100 spans up to 60 either side of cx and its
    /// lowest point is cy + 35.
    /// </summary>
    public static void mouth(SKCanvas canvas, Mouth style, float cx, float cy, float w)
    {
        using var line = Draw.stroke(ink, w * 0.14f);
        using var fill = Draw.fill(Ink.rgb(0x6B1F2E));
        using var tongue = Draw.fill(Ink.rgb(0xFF6F86));
        using var teeth = Draw.fill(SKColors.White);
        switch (style)
        {
            case Mouth.Smile:
                canvas.DrawArc(new SKRect(cx - w * 0.6f, cy - w * 0.5f, cx + w * 0.6f, cy + w * 0.35f), 20, 140, false, line);
                break;
            case Mouth.Grin:
            case Mouth.Laugh:
            {
                // h sets the opening. With w 100 a Grin has h 55, corners at cy - 11 and chin at
                // cy + 55; a Laugh has h 80, corners at cy - 16 and chin at cy + 80.
                var h = style == Mouth.Laugh ? w * 0.8f : w * 0.55f;
                using var path = new SKPath();
                path.MoveTo(cx - w * 0.6f, cy - h * 0.2f);
                path.QuadTo(cx, cy - h * 0.05f, cx + w * 0.6f, cy - h * 0.2f);
                path.QuadTo(cx + w * 0.55f, cy + h, cx, cy + h);
                path.QuadTo(cx - w * 0.55f, cy + h, cx - w * 0.6f, cy - h * 0.2f);
                path.Close();
                canvas.DrawPath(path, fill);
                canvas.Save();
                // The tongue reaches below the mouth and the teeth are a plain rectangle wider
                // than it, so both rely on this clip for their outline. Restore must follow, or
                // later drawing on the canvas would stay clipped.
                canvas.ClipPath(path, antialias: true);
                canvas.DrawOval(new SKRect(cx - w * 0.35f, cy + h * 0.45f, cx + w * 0.35f, cy + h * 1.3f), tongue);
                canvas.DrawRect(new SKRect(cx - w, cy - h, cx + w, cy + h * 0.08f), teeth);
                canvas.Restore();
                break;
            }
            case Mouth.Oh:
                canvas.DrawOval(new SKRect(cx - w * 0.2f, cy - w * 0.1f, cx + w * 0.2f, cy + w * 0.35f), fill);
                break;
            case Mouth.Teeth:
            {
                var r = new SKRect(cx - w * 0.5f, cy - w * 0.05f, cx + w * 0.5f, cy + w * 0.3f);
                canvas.DrawRoundRect(r, w * 0.15f, w * 0.15f, teeth);
                using var rim = Draw.stroke(ink, w * 0.08f);
                canvas.DrawRoundRect(r, w * 0.15f, w * 0.15f, rim);
                // The bite line stops 0.05w short of each side so that it meets the rim without
                // poking through it.
                canvas.DrawLine(r.Left + w * 0.05f, r.MidY, r.Right - w * 0.05f, r.MidY, rim);
                break;
            }
            case Mouth.Flat:
                canvas.DrawLine(cx - w * 0.35f, cy + w * 0.1f, cx + w * 0.35f, cy + w * 0.1f, line);
                break;
            case Mouth.Frown:
                canvas.DrawArc(new SKRect(cx - w * 0.45f, cy + w * 0.05f, cx + w * 0.45f, cy + w * 0.6f), 200, 140, false, line);
                break;
            case Mouth.Tongue:
                canvas.DrawArc(new SKRect(cx - w * 0.55f, cy - w * 0.45f, cx + w * 0.55f, cy + w * 0.3f), 20, 140, false, line);
                // The corner radius is half the tongue's width of 0.32w, which makes both ends
                // round. It comes after the lip line in order to cover it.
                canvas.DrawRoundRect(new SKRect(cx + w * 0.02f, cy + w * 0.2f, cx + w * 0.34f, cy + w * 0.58f), w * 0.16f, w * 0.16f, tongue);
                break;
            case Mouth.Cat:
                canvas.DrawArc(new SKRect(cx - w * 0.4f, cy - w * 0.2f, cx, cy + w * 0.2f), 0, 180, false, line);
                canvas.DrawArc(new SKRect(cx, cy - w * 0.2f, cx + w * 0.4f, cy + w * 0.2f), 0, 180, false, line);
                break;
            case Mouth.Tiny:
                canvas.DrawArc(new SKRect(cx - w * 0.25f, cy - w * 0.2f, cx + w * 0.25f, cy + w * 0.15f), 20, 140, false, line);
                break;
        }
    }

    public static void cheeks(SKCanvas canvas, float cx, float cy, float spread, float r, byte alpha = 110)
    {
        // The gradient is centred on the origin so one paint can serve both cheeks; the canvas is
        // moved to each cheek instead. Both colours share the same red, green and blue and differ
        // only in alpha, so the blush fades without changing hue.
        using var blush = Draw.radial(new SKPoint(0, 0), r, Ink.rgb(0xFF6F91, alpha), Ink.rgb(0xFF6F91, 0));
        foreach (var x in new[] { cx - spread, cx + spread })
        {
            canvas.Save();
            canvas.Translate(x, cy);
            canvas.DrawCircle(0, 0, r, blush);
            canvas.Restore();
        }
    }

    /// <summary>A hair bow of two rounded wings around a darker knot at (bx, by).</summary>
    public static void bow(SKCanvas canvas, float bx, float by, SKColor color)
    {
        // The wings use fixed offsets, 52 wide and 32 high in all, so a caller that needs another
        // size has to scale the canvas.
        using var left = Draw.polygon(new SKPoint(bx, by), new SKPoint(bx - 26, by - 16), new SKPoint(bx - 26, by + 16));
        using var right = Draw.polygon(new SKPoint(bx, by), new SKPoint(bx + 26, by - 16), new SKPoint(bx + 26, by + 16));
        using var effect = SKPathEffect.CreateCorner(6);
        using var paint = Draw.fill(color);
        paint.PathEffect = effect;
        canvas.DrawPath(left, paint);
        canvas.DrawPath(right, paint);
        // Drawn last to hide the point where the two wings meet.
        using var knot = Draw.fill(Ink.darken(color, 0.15f));
        canvas.DrawCircle(bx, by, 8, knot);
    }
}
