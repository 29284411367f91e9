/*
 * Paints a bust from back to front: rear hair, shirt, neck, ears, head, facial features, front
 * hair and finally the accessory. Later layers hide the joins of earlier ones, so the order of
 * calls in paint is part of the picture. A hairstyle may be split in two, with hairBack filling
 * what shows behind the head and hairFront what lies over it. The helpers place their shapes
 * relative to the same head ellipse, and eyes, mouth, cheeks and bow come from FaceParts.
 */
using SkiaSharp;
using static Dicewright.Assets.Drawing.FaceParts;

namespace Dicewright.Assets.Drawing;

/// <summary>Cartoon people for the avatar sheet: skin, hair, face and one accessory vary.</summary>
internal static class PersonPainter
{
    /// <summary>
    /// Each style has a case in hairFront, and some have one in hairBack as well. Neither switch
    /// has a default, so a new value without a case draws no hair and raises no error.
    /// </summary>
    public enum Hair { Short, Long, Bun, Curly, Ponytail, Spiky, Bob, Bald, Mohawk, Pigtails, SidePart, Waves }

    /// <summary>
    /// Freckles are painted by paint itself, under the features; the other accessories go on last
    /// through extra, where None matches no case and draws nothing.
    /// </summary>
    public enum Extra { None, Glasses, Sunglasses, Cap, Beanie, Headband, Bow, Earrings, Freckles, Headphones, Beard, Flower }

    /// <summary>
    /// The three colours are read as 0xRRGGBB; bits above the low 24 are dropped and the result is
    /// opaque.
    /// </summary>
    public sealed record Person(uint skin, Hair hair, uint hairColor, Eyes eyes, Mouth mouth, Extra extra, uint shirt);

    /// <summary>
    /// Centre and radii of the head, which spans x 68 to 188 and y 54 to 186. The shirt, neck and
    /// collar use fixed heights instead, so a change to headY alone would pull the head away from
    /// the body.
    /// </summary>
    private const float cx = 128;
    private const float headY = 120;
    private const float rx = 60;
    private const float ry = 66;

    public static void paint(SKCanvas canvas, Person p)
    {
        var skin = Ink.rgb(p.skin);
        var hair = Ink.rgb(p.hairColor);
        hairBack(canvas, p.hair, hair);

        // Shoulders in a T-shirt, the neck above them.
        using (var body = new SKPath())
        {
            body.MoveTo(36, 262);
            body.CubicTo(40, 214, 80, 196, cx, 196);
            body.CubicTo(176, 196, 216, 214, 220, 262);
            body.Close();
            Shapes.solid(canvas, body, Ink.rgb(p.shirt), 0, 0.2f);
        }
        // The neck runs from y 168 to 204, overlapping the shirt's top at 196 and reaching up
        // behind the chin at 186, which is painted later. No gap can show at either end.
        using (var neck = Draw.fill(Ink.darken(skin, 0.12f)))
        {
            canvas.DrawRoundRect(new SKRect(cx - 20, 168, cx + 20, 204), 12, 12, neck);
        }
        using (var collar = Draw.stroke(Ink.lighten(Ink.rgb(p.shirt), 0.35f), 6))
        {
            // Angles start at the right and grow clockwise, so 20 plus a sweep of 140 passes
            // through 90, the bottom: the collar hangs as a curve below the neck. Arcs starting at
            // 200 pass through 270 and bulge upwards.
            canvas.DrawArc(new SKRect(cx - 26, 178, cx + 26, 214), 20, 140, false, collar);
        }

        // The ears are centred on the head's left and right edges, at x 68 and 188, and come
        // before the head so that it covers their inner halves.
        Shapes.solidOval(canvas, new SKRect(cx - rx - 12, headY - 6, cx - rx + 12, headY + 22), skin, 0, 0.1f);
        Shapes.solidOval(canvas, new SKRect(cx + rx - 12, headY - 6, cx + rx + 12, headY + 22), skin, 0, 0.1f);
        Shapes.solidOval(canvas, new SKRect(cx - rx, headY - ry, cx + rx, headY + ry), skin, 0, 0.12f);

        if (p.extra == Extra.Freckles)
        {
            using var dot = Draw.fill(Ink.darken(skin, 0.3f).WithAlpha(170));
            foreach (var (fx, fy) in new[] { (-30f, 18f), (-22f, 24f), (-36f, 26f), (30f, 18f), (22f, 24f), (36f, 26f) })
            {
                canvas.DrawCircle(cx + fx, headY + fy, 2.6f, dot);
            }
        }
        cheeks(canvas, cx, headY + 22, 36, 14, 90);
        eyes(canvas, p.eyes, cx, headY + 2, 24, 8);
        using (var brow = Draw.stroke(Ink.darken(hair, 0.2f), 5))
        {
            // Brows take their colour from the hair, so a bald person gets none.
            if (p.hair != Hair.Bald)
            {
                canvas.DrawArc(new SKRect(cx - 36, headY - 22, cx - 12, headY - 6), 200, 140, false, brow);
                canvas.DrawArc(new SKRect(cx + 12, headY - 22, cx + 36, headY - 6), 200, 140, false, brow);
            }
        }
        using (var nose = Draw.fill(Ink.darken(skin, 0.14f)))
        {
            canvas.DrawOval(new SKRect(cx - 6, headY + 14, cx + 6, headY + 22), nose);
        }
        mouth(canvas, p.mouth, cx, headY + 36, 44);

        // Front hair must follow the face so that the fringe lies on the forehead, and the
        // accessory must follow the hair so that hats and bows sit on top of it.
        hairFront(canvas, p.hair, hair);
        extra(canvas, p.extra, hair);
    }

    /// <summary>
    /// Runs before anything else is painted. Styles without a case here have nothing behind the
    /// head.
    /// </summary>
    private static void hairBack(SKCanvas canvas, Hair style, SKColor hair)
    {
        switch (style)
        {
            case Hair.Long:
            case Hair.Waves:
            {
                using var path = new SKPath();
                // Reaches down to y 222, below the shirt's top at 196; the shirt is painted
                // afterwards, so long hair falls behind the shoulders. The bob below stops at 164
                // and stays clear of them.
                path.AddRoundRect(new SKRect(cx - rx - 12, headY - ry + 6, cx + rx + 12, 222), 50, 50);
                Shapes.solid(canvas, path, Ink.darken(hair, 0.1f), 0, 0.1f);
                break;
            }
            case Hair.Bob:
            {
                using var path = new SKPath();
                path.AddRoundRect(new SKRect(cx - rx - 12, headY - ry + 2, cx + rx + 12, headY + 44), 46, 46);
                Shapes.solid(canvas, path, Ink.darken(hair, 0.1f), 0, 0.1f);
                break;
            }
            case Hair.Ponytail:
            {
                using var tail = new SKPath();
                // Spans x 162 to 224 while the head ends at 188, so the inner part is hidden and
                // the tail appears to start behind the head.
                tail.AddOval(new SKRect(cx + 34, headY - 40, cx + 96, headY + 70));
                Shapes.solid(canvas, tail, Ink.darken(hair, 0.08f), 0, 0.15f);
                break;
            }
            case Hair.Pigtails:
                foreach (var side in new[] { -1f, 1f })
                {
                    // The centres fall at x 52 and 204. With a radius of 28 the left ball reaches
                    // x 80, tucked 12 behind the head's edge at 68, and the right one mirrors it.
                    using var ball = Draw.circle(cx + side * 76, headY + 4, 28);
                    Shapes.solid(canvas, ball, hair, 0, 0.2f);
                }
                break;
            case Hair.Curly:
            {
                using var cloud = Shapes.scallops(cx, headY - 10, 66, 24, 12);
                Shapes.solid(canvas, cloud, hair, 0, 0.2f);
                break;
            }
        }
    }

    /// <summary>The hair over the top of the head: a cap of the head's own outline, cut at the fringe.</summary>
    private static void hairFront(SKCanvas canvas, Hair style, SKColor hair)
    {
        using var head = new SKPath();
        // Slightly larger than the painted head, by 3 at the sides and 4 at the top, so that no
        // rim of skin shows around the hair.
        head.AddOval(new SKRect(cx - rx - 3, headY - ry - 4, cx + rx + 3, headY + ry));
        // Keeps the part of the enlarged head that lies above a curved lower edge. fringeY is an
        // absolute height, whereas sideDrop counts down from headY and partX sideways from the
        // centre. For Short, cap(86, 0) gives an edge that rises from y 120 at both sides to y 80
        // at x 138.
        void cap(float fringeY, float sideDrop = 22, float partX = 0)
        {
            using var fringe = new SKPath();
            fringe.MoveTo(cx - rx - 10, headY + sideDrop);
            // The outer corners lie well outside the head, at x 58 and 198 and y 34, so the
            // intersection follows the head's outline there and only the lower edge makes a
            // visible cut.
            fringe.LineTo(cx - rx - 10, headY - ry - 20);
            fringe.LineTo(cx + rx + 10, headY - ry - 20);
            fringe.LineTo(cx + rx + 10, headY + sideDrop);
            fringe.LineTo(cx + rx - 2, headY + sideDrop);
            // The fringe runs across the forehead and drops only along the sides, clear of the eyes.
            fringe.QuadTo(cx + rx - 6, fringeY - 2, cx + partX + 10, fringeY - 6);
            fringe.QuadTo(cx - rx + 4, fringeY + 2, cx - rx + 2, headY + sideDrop);
            fringe.Close();
            using var shape = head.Op(fringe, SKPathOp.Intersect);
            Shapes.solid(canvas, shape, hair, 0, 0.22f);
        }
        switch (style)
        {
            case Hair.Short:
                cap(headY - 34, 0);
                break;
            case Hair.Long:
            case Hair.Bob:
                cap(headY - 26, 36);
                break;
            case Hair.Waves:
                cap(headY - 30, 36, 24);
                break;
            case Hair.SidePart:
                // A negative partX moves the highest point of the fringe to the left: 128 - 26 +
                // 10 puts it at x 112, against 162 for Waves.
                cap(headY - 30, 4, -26);
                break;
            case Hair.Ponytail:
            case Hair.Pigtails:
                cap(headY - 32, 10);
                break;
            case Hair.Bun:
            {
                cap(headY - 36, 6);
                // Spans y 14 to 66, so its lower part overlaps the crown; drawn after the cap, it
                // rests in front of the hair.
                using var bun = Draw.circle(cx, headY - ry - 14, 26);
                Shapes.solid(canvas, bun, hair, 0, 0.25f);
                break;
            }
            case Hair.Curly:
            {
                using var curls = Shapes.scallops(cx, headY - ry + 10, 40, 20, 9, 180);
                // A round cut leaves a soft hairline instead of a straight edge.
                using var clip = Draw.circle(cx, headY - 150, 124);
                // The clip circle has its centre at y -30 and radius 124, so the curls end at y 94
                // in the middle, just above the brows, and higher towards the sides.
                using var top = curls.Op(clip, SKPathOp.Intersect);
                Shapes.solid(canvas, top, hair, 0, 0.22f);
                break;
            }
            case Hair.Spiky:
            {
                cap(headY - 34, 0);
                using var spikes = new SKPath();
                spikes.MoveTo(cx - rx + 4, headY - 44);
                // Six spikes, 22.4 apart. Each goes up to a tip at x - 10 and down to y 76 at x +
                // 8, so all lean left; the tips alternate between y 26 and 16. Closing the path
                // draws the flat base, which the cap beneath continues down to the fringe.
                for (var i = 0; i <= 5; i++)
                {
                    var x = cx - rx + 4 + i * (2 * rx - 8) / 5f;
                    spikes.LineTo(x - 10, headY - ry - 4 - (i % 2 == 0 ? 24 : 34));
                    spikes.LineTo(x + 8, headY - 44);
                }
                spikes.Close();
                Shapes.solid(canvas, spikes, hair, 0, 0.25f);
                break;
            }
            case Hair.Mohawk:
            {
                // No cap is drawn, so the skin stays bare on both sides of the crest.
                using var crest = new SKPath();
                crest.AddRoundRect(new SKRect(cx - 14, headY - ry - 30, cx + 14, headY - 30), 14, 14);
                Shapes.solid(canvas, crest, hair, 0, 0.3f);
                break;
            }
            case Hair.Bald:
            {
                using var shine = Draw.fill(SKColors.White.WithAlpha(90));
                canvas.DrawOval(new SKRect(cx - 30, headY - ry + 8, cx - 4, headY - ry + 22), shine);
                break;
            }
        }
    }

    /// <summary>
    /// The hair colour is needed by the beard alone; the other accessories have fixed colours.
    /// </summary>
    private static void extra(SKCanvas canvas, Extra extra, SKColor hair)
    {
        switch (extra)
        {
            case Extra.Glasses:
            {
                using var rim = Draw.stroke(Ink.rgb(0x3A2F66), 5);
                // The centres repeat the 24 and headY + 2 that paint passes to eyes, so those
                // numbers must change together or the rims slip off the eyes.
                canvas.DrawCircle(cx - 24, headY + 2, 17, rim);
                canvas.DrawCircle(cx + 24, headY + 2, 17, rim);
                canvas.DrawLine(cx - 8, headY, cx + 8, headY, rim);
                break;
            }
            case Extra.Sunglasses:
            {
                // Opaque lenses, so the eyes painted earlier do not show through them.
                using var lens = Draw.fill(Ink.rgb(0x241C3A));
                canvas.DrawRoundRect(new SKRect(cx - 46, headY - 12, cx - 6, headY + 14), 10, 10, lens);
                canvas.DrawRoundRect(new SKRect(cx + 6, headY - 12, cx + 46, headY + 14), 10, 10, lens);
                using var bridge = Draw.stroke(Ink.rgb(0x241C3A), 5);
                canvas.DrawLine(cx - 8, headY - 4, cx + 8, headY - 4, bridge);
                using var glint = Draw.stroke(SKColors.White.WithAlpha(170), 3);
                canvas.DrawLine(cx - 38, headY - 4, cx - 28, headY - 8, glint);
                canvas.DrawLine(cx + 14, headY - 4, cx + 24, headY - 8, glint);
                break;
            }
            case Extra.Cap:
            {
                var color = Ink.rgb(0xF2495C);
                using var crown = new SKPath();
                // Half a turn from 180 gives the upper half of the oval, closed by a straight line
                // at y 97. The brim, from y 96 to 110, hides that line and extends 30 further on
                // the right, which turns the cap that way.
                crown.AddArc(new SKRect(cx - rx - 2, headY - ry - 10, cx + rx + 2, headY + 30), 180, 180);
                crown.Close();
                Shapes.solid(canvas, crown, color, 0, 0.3f);
                using var brim = new SKPath();
                brim.AddRoundRect(new SKRect(cx - rx - 4, headY - 24, cx + rx + 34, headY - 10), 7, 7);
                Shapes.solid(canvas, brim, Ink.darken(color, 0.15f), 0, 0.1f);
                using var button = Draw.fill(Ink.lighten(color, 0.4f));
                canvas.DrawCircle(cx, headY - ry - 8, 6, button);
                break;
            }
            case Extra.Beanie:
            {
                var color = Ink.rgb(0x3B8DFF);
                using var top = new SKPath();
                top.AddArc(new SKRect(cx - rx - 4, headY - ry - 14, cx + rx + 4, headY + 20), 180, 180);
                top.Close();
                Shapes.solid(canvas, top, color, 0, 0.3f);
                using var band = new SKPath();
                // Starts at y 90, exactly where the half oval above it is cut off, so the band
                // covers the seam.
                band.AddRoundRect(new SKRect(cx - rx - 8, headY - 30, cx + rx + 8, headY - 8), 10, 10);
                Shapes.solid(canvas, band, Ink.darken(color, 0.12f), 0, 0.15f);
                using var pom = Draw.circle(cx, headY - ry - 16, 14);
                Shapes.solid(canvas, pom, Ink.rgb(0xFFFFFF), 0, 0);
                break;
            }
            case Extra.Headband:
            {
                using var band = Draw.stroke(Ink.rgb(0xFFC21F), 12);
                // Flat ends stop the band at the ends of the arc; round ones would add 6, half its
                // width, at each end.
                band.StrokeCap = SKStrokeCap.Butt;
                canvas.DrawArc(new SKRect(cx - rx + 2, headY - ry + 6, cx + rx - 2, headY + ry), 200, 140, false, band);
                break;
            }
            case Extra.Bow:
            {
                var color = Ink.rgb(0xFF5FA2);
                var bx = cx + 40;
                var by = headY - ry + 16;
                FaceParts.bow(canvas, bx, by, color);
                break;
            }
            case Extra.Earrings:
            {
                using var gold = Draw.radial(new SKPoint(0, 0), 8, Ink.rgb(0xFFF0A0), Ink.rgb(0xE8A010));
                foreach (var x in new[] { cx - rx - 2, cx + rx + 2 })
                {
                    canvas.Save();
                    // The gradient is centred on the origin, so the canvas moves to each ear and
                    // one paint serves both. Without the restore, the second offset would add to
                    // the first.
                    canvas.Translate(x, headY + 30);
                    canvas.DrawCircle(0, 0, 7, gold);
                    canvas.Restore();
                }
                break;
            }
            case Extra.Headphones:
            {
                using var band = Draw.stroke(Ink.rgb(0x3A2F66), 10);
                canvas.DrawArc(new SKRect(cx - rx - 8, headY - ry - 14, cx + rx + 8, headY + 40), 190, 160, false, band);
                foreach (var x in new[] { cx - rx - 8, cx + rx + 8 })
                {
                    using var cup = new SKPath();
                    cup.AddRoundRect(new SKRect(x - 14, headY - 10, x + 14, headY + 34), 12, 12);
                    Shapes.solid(canvas, cup, Ink.rgb(0x2DBE6C), 0, 0.3f);
                }
                break;
            }
            case Extra.Beard:
            {
                using var beard = new SKPath();
                // The beard's upper edge is at y 148 in the middle and its lower edge at 202, 16
                // below the chin. That covers the mouth position at y 156, so a smile is stroked
                // again on top, the same for each Mouth value.
                beard.MoveTo(cx - rx + 2, headY + 4);
                beard.QuadTo(cx - rx + 4, headY + ry + 14, cx, headY + ry + 16);
                beard.QuadTo(cx + rx - 4, headY + ry + 14, cx + rx - 2, headY + 4);
                beard.QuadTo(cx + 40, headY + 30, cx, headY + 28);
                beard.QuadTo(cx - 40, headY + 30, cx - rx + 2, headY + 4);
                beard.Close();
                Shapes.solid(canvas, beard, hair, 0, 0.2f);
                using var smile = Draw.stroke(Ink.rgb(0x6B1F2E), 5);
                canvas.DrawArc(new SKRect(cx - 18, headY + 22, cx + 18, headY + 44), 20, 140, false, smile);
                break;
            }
            case Extra.Flower:
            {
                var fx = cx - 44;
                var fy = headY - ry + 22;
                using var petal = Draw.fill(Ink.rgb(0xFFFFFF));
                for (var i = 0; i < 5; i++)
                {
                    // Five petals at 72 degree steps, 11 from the middle. With radius 9 neighbours
                    // overlap, and the gap of 2 they leave at the centre is covered by the yellow
                    // disc.
                    var a = i * 72 * MathF.PI / 180;
                    canvas.DrawCircle(fx + 11 * MathF.Cos(a), fy + 11 * MathF.Sin(a), 9, petal);
                }
                using var heart = Draw.fill(Ink.rgb(0xFFC21F));
                canvas.DrawCircle(fx, fy, 7, heart);
                break;
            }
        }
    }
}
