/*
 * Draws the chat emoji on a shared square canvas, chosen by index. Render opens the canvas and
 * paint dispatches: the face cases call face, which builds head, eyes and mouth with help from
 * FaceParts, and then add extras such as tears or a hat; the rest draw a symbol directly. The
 * order of calls is the stacking order, so extras normally follow the face, while horns come
 * before it. The constants cx, cy and r place the head, and most face extras are offsets from
 * them, so moving the head carries those along.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;
using static Dicewright.Assets.Drawing.FaceParts;

namespace Dicewright.Assets.Drawing;

/// <summary>The 25 chat emoji: faces first, then a few symbols of the game.</summary>
internal static class EmojiPainter
{
    public const int size = 128;
    /// <summary>
    /// Must agree with the switch in paint, which names 0 to 23 and leaves 24 to the default
    /// branch. A new emoji needs its own case as well as a higher count.
    /// </summary>
    public const int count = 25;

    /// <summary>
    /// With cx 64, cy 66 and r 54 the head spans 10 to 118 across and 12 to 120 down, leaving room
    /// for its rim and shadow.
    /// </summary>
    private const float cx = 64;
    private const float cy = 66;
    private const float r = 54;

    public static RenderedAsset render(int index) => Picture.render(size, size, canvas => paint(canvas, index));

    private static void paint(SKCanvas canvas, int index)
    {
        // An index outside the list raises no error: the default branch draws the trophy for it.
        switch (index)
        {
            case 0: face(canvas, Eyes.Round, Mouth.Smile, blush: true); break;
            case 1:
                face(canvas, Eyes.Happy, Mouth.Laugh);
                tears(canvas);
                break;
            case 2: face(canvas, Eyes.Wink, Mouth.Grin, blush: true); break;
            case 3: face(canvas, Eyes.Heart, Mouth.Grin); break;
            case 4:
                face(canvas, Eyes.Round, Mouth.Smile);
                // Comes after the face because the lenses have to hide the round eyes, which are
                // still drawn beneath.
                sunglasses(canvas);
                break;
            case 5:
                face(canvas, Eyes.Round, Mouth.Frown, color: 0xFF6B4A, bottomColor: 0xE8303A);
                angryBrows(canvas);
                break;
            case 6:
                face(canvas, Eyes.Sad, Mouth.Frown);
                // Long streams falling from below the eyes, from y 70 to 106; the slanted drops of
                // tears are used for laughter instead.
                using (var tear = Draw.fill(Ink.rgb(0x5CC4FF)))
                {
                    canvas.DrawOval(new SKRect(cx - 34, cy + 4, cx - 20, cy + 40), tear);
                    canvas.DrawOval(new SKRect(cx + 20, cy + 4, cx + 34, cy + 40), tear);
                }
                break;
            case 7: face(canvas, Eyes.Wide, Mouth.Oh); break;
            case 8: face(canvas, Eyes.Happy, Mouth.Tongue, blush: true); break;
            case 9:
                face(canvas, Eyes.Happy, Mouth.Oh, blush: true);
                using (var heart = Shapes.heart(cx + 34, cy + 16, 26))
                using (var red = Draw.fill(Ink.rgb(0xF0304F)))
                {
                    canvas.DrawPath(heart, red);
                }
                break;
            case 10:
                face(canvas, Eyes.Sleepy, Mouth.Oh);
                zzz(canvas);
                break;
            case 11:
                // Must run before the face, so that the head covers the horn bases and they seem
                // to grow from behind it.
                horns(canvas);
                face(canvas, Eyes.Happy, Mouth.Grin, color: 0xB77BFF, bottomColor: 0x7A3FE0);
                break;
            case 12:
                face(canvas, Eyes.Happy, Mouth.Smile, blush: true);
                halo(canvas);
                break;
            case 13:
                face(canvas, Eyes.Happy, Mouth.Grin, blush: true);
                partyHat(canvas);
                break;
            case 14:
                face(canvas, Eyes.Round, Mouth.Teeth);
                using (var rim = Draw.stroke(Ink.rgb(0x2E2650), 5))
                {
                    // Rings use the same offsets, 20 to either side and 8 up, that face passes to
                    // eyes. Change both together to keep the glasses centred.
                    canvas.DrawCircle(cx - 20, cy - 8, 15, rim);
                    canvas.DrawCircle(cx + 20, cy - 8, 15, rim);
                    canvas.DrawLine(cx - 5, cy - 10, cx + 5, cy - 10, rim);
                }
                break;
            case 15: face(canvas, Eyes.Sad, Mouth.Frown, color: 0xFFD86B, bottomColor: 0xF0A82A); break;
            case 16: face(canvas, Eyes.Star, Mouth.Grin); break;
            case 17: face(canvas, Eyes.Cross, Mouth.Flat, color: 0xC8F07A, bottomColor: 0x7CC83A); break;
            case 18: thumbsUp(canvas); break;
            case 19: fire(canvas); break;
            case 20:
                using (var heart = Shapes.heart(cx, cy + 2, 112))
                {
                    Shapes.solid(canvas, heart, Ink.rgb(0xF7364F), 0, 0.35f);
                    Draw.gloss(canvas, heart, heart.Bounds, 0.45f);
                }
                break;
            case 21:
                // The centre is lowered by 4 because the star reaches farther up than down; before
                // rounding, its tip lies at 70 - 58 = 12.
                using (var star = Draw.softStar(cx, cy + 4, 58, 26))
                {
                    Shapes.solid(canvas, star, Ink.rgb(0xFFC21F), 0, 0.4f);
                    using var rim = Draw.stroke(Ink.rgb(0xE08A00), 4);
                    canvas.DrawPath(star, rim);
                }
                break;
            case 22:
                canvas.Save();
                // Turn and scaling both pivot on (64, 64), so the die tilts and shrinks in place.
                // The rectangle is the one DiePainter.face uses, which keeps the look the same,
                // and Restore ends the transform.
                canvas.RotateDegrees(-12, 64, 64);
                canvas.Scale(0.9f, 0.9f, 64, 64);
                DiePainter.paintFace(canvas, new SKRect(8, 6, 120, 118), 6);
                canvas.Restore();
                break;
            case 23: crown(canvas); break;
            default: trophy(canvas); break;
        }
    }

    /// <summary>
    /// Color fills the upper part of the head; bottomColor is the outer end of the gradient and,
    /// darkened, the rim. A recoloured face should therefore pass both, or the default orange stays
    /// at the edge. Layers go from shadow to head, rim, gloss, cheeks, eyes and mouth, so the
    /// features stay clear of the gloss.
    /// </summary>
    private static void face(SKCanvas canvas, Eyes eyesStyle, Mouth mouthStyle, bool blush = false, uint color = 0xFFE04A, uint bottomColor = 0xFFAE1F)
    {
        using var head = Draw.circle(cx, cy, r);
        Draw.shadow(canvas, head, 3, 3, 70);
        // The light spot sits up and left at (50, 46). The farthest point of the head is about 78
        // away and the gradient ends at 81, so the shading runs across the whole head without a
        // flat band.
        using (var paint = Draw.radial(new SKPoint(cx - 14, cy - 20), r * 1.5f, Ink.lighten(Ink.rgb(color), 0.3f), Ink.rgb(bottomColor)))
        {
            canvas.DrawPath(head, paint);
        }
        using (var rim = Draw.stroke(Ink.darken(Ink.rgb(bottomColor), 0.2f), 3))
        {
            canvas.DrawPath(head, rim);
        }
        Draw.gloss(canvas, head, head.Bounds, 0.35f);
        if (blush)
        {
            cheeks(canvas, cx, cy + 14, 32, 11);
        }
        eyes(canvas, eyesStyle, cx, cy - 8, 20, 7);
        mouth(canvas, mouthStyle, cx, cy + 20, 46);
    }

    private static void tears(SKCanvas canvas)
    {
        using var tear = Draw.fill(Ink.rgb(0x5CC4FF));
        // The sign mirrors one drop about cx: the tips start at x 34 and x 94, and the curves
        // swing outwards on both sides.
        foreach (var s in new[] { -1f, 1f })
        {
            using var drop = new SKPath();
            drop.MoveTo(cx + s * 30, cy - 6);
            drop.QuadTo(cx + s * 50, cy + 6, cx + s * 46, cy + 18);
            drop.QuadTo(cx + s * 38, cy + 26, cx + s * 34, cy + 14);
            drop.Close();
            canvas.DrawPath(drop, tear);
        }
    }

    private static void sunglasses(SKCanvas canvas)
    {
        using var lens = Draw.fill(Ink.rgb(0x1F1A33));
        using var left = new SKPath();
        // The lenses span x 20 to 58 and 70 to 108, so the bar drawn below is what bridges the 12
        // units between them.
        left.AddRoundRect(new SKRect(cx - 44, cy - 20, cx - 6, cy + 4), 10, 10);
        using var right = new SKPath();
        right.AddRoundRect(new SKRect(cx + 6, cy - 20, cx + 44, cy + 4), 10, 10);
        canvas.DrawPath(left, lens);
        canvas.DrawPath(right, lens);
        using var bar = Draw.stroke(Ink.rgb(0x1F1A33), 5);
        canvas.DrawLine(cx - 50, cy - 16, cx + 50, cy - 16, bar);
        using var glint = Draw.stroke(SKColors.White.WithAlpha(180), 3);
        canvas.DrawLine(cx - 36, cy - 12, cx - 26, cy - 16, glint);
        canvas.DrawLine(cx + 14, cy - 12, cx + 24, cy - 16, glint);
    }

    private static void angryBrows(SKCanvas canvas)
    {
        using var brow = Draw.stroke(FaceParts.ink, 6);
        // Outer ends lie at y 40 and inner ends at y 50. As y grows downwards, the brows dip
        // towards the nose, which makes the angry look.
        canvas.DrawLine(cx - 34, cy - 26, cx - 10, cy - 16, brow);
        canvas.DrawLine(cx + 34, cy - 26, cx + 10, cy - 16, brow);
    }

    private static void zzz(SKCanvas canvas)
    {
        using var z = Draw.stroke(Ink.rgb(0x6D8BFF), 4);
        // Draws one Z as top, diagonal and bottom strokes, with (x, y) as its upper left corner
        // and s as its width and height. It captures the canvas and the paint, so it is only
        // usable within this method.
        void letter(float x, float y, float s)
        {
            canvas.DrawLine(x, y, x + s, y, z);
            canvas.DrawLine(x + s, y, x, y + s, z);
            canvas.DrawLine(x, y + s, x + s, y + s, z);
        }
        letter(92, 14, 14);
        // Smaller, higher and farther right than the first letter, so the pair seems to drift
        // away.
        letter(108, 2, 10);
    }

    private static void horns(SKCanvas canvas)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            // Both base corners lie about 50 and 53 from the head centre, just inside the radius
            // of 54, and the tip lies about 81 out. The head painted later thus hides the base and
            // leaves the point visible.
            using var horn = Draw.polygon(new SKPoint(cx + s * 20, cy - 46), new SKPoint(cx + s * 50, cy - 64), new SKPoint(cx + s * 44, cy - 30));
            using var effect = SKPathEffect.CreateCorner(6);
            using var paint = Draw.fill(Ink.rgb(0x6A2FD0));
            paint.PathEffect = effect;
            canvas.DrawPath(horn, paint);
        }
    }

    private static void halo(SKCanvas canvas)
    {
        using var ring = Draw.stroke(Ink.rgb(0xFFE27A), 7);
        // Uses fixed y values, 2 to 20, so it would not follow a change of cy. The head starts at
        // y 12, so the front of the ring crosses it. The thin white pass on the same oval adds a
        // shine.
        canvas.DrawOval(new SKRect(cx - 34, 2, cx + 34, 20), ring);
        using var glow = Draw.stroke(Ink.rgb(0xFFFFFF, 160), 2);
        canvas.DrawOval(new SKRect(cx - 34, 2, cx + 34, 20), glow);
    }

    private static void partyHat(SKCanvas canvas)
    {
        using var hat = Draw.polygon(new SKPoint(cx + 2, cy - 50), new SKPoint(cx + 44, cy - 66), new SKPoint(cx + 34, cy - 22));
        Shapes.solid(canvas, hat, Ink.rgb(0x3B8DFF), 0, 0.3f);
        using var stripe = Draw.stroke(Ink.rgb(0xFFC21F), 5);
        canvas.DrawLine(cx + 14, cy - 30, cx + 38, cy - 42, stripe);
        using var pom = Draw.fill(Ink.rgb(0xF2495C));
        // Centred one unit beside the hat's tip at (108, 0) and painted after the hat to cover
        // that corner, so it has to move with the tip.
        canvas.DrawCircle(cx + 45, cy - 66, 7, pom);
        using var confetti = Draw.fill(Ink.rgb(0x2DBE6C));
        canvas.DrawRect(new SKRect(14, 18, 22, 24), confetti);
        using var confetti2 = Draw.fill(Ink.rgb(0xF2495C));
        canvas.DrawRect(new SKRect(104, 84, 112, 90), confetti2);
    }

    private static void thumbsUp(SKCanvas canvas)
    {
        var skin = Ink.rgb(0xFFC83D);
        using var fist = new SKPath();
        fist.AddRoundRect(new SKRect(30, 56, 100, 118), 16, 16);
        using var thumb = new SKPath();
        thumb.MoveTo(40, 62);
        thumb.CubicTo(40, 40, 50, 28, 58, 12);
        thumb.CubicTo(66, 4, 80, 10, 76, 26);
        thumb.LineTo(70, 56);
        thumb.Close();
        // Joins fist and thumb into one outline, so the shadow and shading treat the hand as a
        // single shape and no seam appears where the two overlap.
        using var hand = fist.Op(thumb, SKPathOp.Union);
        Draw.shadow(canvas, hand, 3, 3, 70);
        Shapes.solid(canvas, hand, skin, 4, 0.3f);
        using var crease = Draw.stroke(Ink.darken(skin, 0.3f), 3);
        for (var i = 0; i < 3; i++)
        {
            // Creases at y 74, 88 and 102 split the right side of the fist, which spans 56 to 118,
            // into four fingers.
            canvas.DrawLine(72, 74 + i * 14, 98, 74 + i * 14, crease);
        }
        using var cuff = new SKPath();
        // Painted after the hand and reaching 4 units over the fist's left edge at x 30, so the
        // sleeve closes over the wrist.
        cuff.AddRoundRect(new SKRect(14, 58, 34, 120), 6, 6);
        Shapes.solid(canvas, cuff, Ink.rgb(0x3B8DFF), 0, 0.3f);
    }

    private static void fire(SKCanvas canvas)
    {
        // Returns a new path that the caller must dispose. At scale 1 it starts and ends at the
        // base (64, 118) and rises to a tip at y 4.
        SKPath flame(float scale)
        {
            var p = new SKPath();
            p.MoveTo(cx, 122 - 4 * scale);
            p.CubicTo(cx - 52 * scale, 122, cx - 50 * scale, 70, cx - 24 * scale, 120 - 100 * scale);
            p.CubicTo(cx - 20 * scale, 70, cx - 4 * scale, 80, cx, 120 - 116 * scale);
            p.CubicTo(cx + 20 * scale, 60, cx + 30 * scale, 76, cx + 30 * scale, 120 - 86 * scale);
            p.CubicTo(cx + 56 * scale, 80, cx + 48 * scale, 122, cx, 122 - 4 * scale);
            p.Close();
            return p;
        }
        using var outer = flame(1f);
        using (var paint = Draw.vertical(4, 122, Ink.rgb(0xFFB03B), Ink.rgb(0xF2323F)))
        {
            canvas.DrawPath(outer, paint);
        }
        canvas.Save();
        canvas.Translate(0, 8);
        // Shrinks the inner flame through the canvas, about a point at the outer flame's base, and
        // Translate then lowers it by 8. The tip moves from y 4 to about 50 and then 58. The inner
        // gradient goes through the same transform, so its start at 30 lands near 73.
        canvas.Scale(0.6f, 0.6f, cx, 118);
        using var inner = flame(1f);
        using (var paint = Draw.vertical(30, 122, Ink.rgb(0xFFF6A0), Ink.rgb(0xFFB020)))
        {
            canvas.DrawPath(inner, paint);
        }
        canvas.Restore();
    }

    public static void crown(SKCanvas canvas)
    {
        using var path = Draw.polygon(new SKPoint(18, 100), new SKPoint(10, 36), new SKPoint(40, 62), new SKPoint(64, 22),
            new SKPoint(88, 62), new SKPoint(118, 36), new SKPoint(110, 100));
        using var effect = SKPathEffect.CreateCorner(6);
        using var shaped = new SKPath();
        using (var tool = new SKPaint { PathEffect = effect })
        {
            // Bakes the rounded corners into a new path, because the shadow and the solid fill
            // take a path and use paints of their own, which would not carry the effect.
            tool.GetFillPath(path, shaped);
        }
        Draw.shadow(canvas, shaped, 3, 3, 70);
        Shapes.solid(canvas, shaped, Ink.rgb(0xFFC21F), 4, 0.45f);
        using var band = new SKPath();
        // Covers the crown's lower edge at y 100, so it has to be drawn after the body.
        band.AddRoundRect(new SKRect(16, 96, 112, 114), 6, 6);
        Shapes.solid(canvas, band, Ink.rgb(0xF0A010), 0, 0.3f);
        using var ruby = Draw.fill(Ink.rgb(0xF2495C));
        using var sapphire = Draw.fill(Ink.rgb(0x3B8DFF));
        canvas.DrawCircle(64, 74, 9, ruby);
        canvas.DrawCircle(36, 80, 6, sapphire);
        canvas.DrawCircle(92, 80, 6, sapphire);
        using var tips = Draw.fill(SKColors.White);
        // The three centres repeat the upper points of the polygon above. If a point moves, its
        // pearl must move with it.
        canvas.DrawCircle(10, 36, 6, tips);
        canvas.DrawCircle(64, 22, 6, tips);
        canvas.DrawCircle(118, 36, 6, tips);
    }

    private static void trophy(SKCanvas canvas)
    {
        var gold = Ink.rgb(0xFFC21F);
        using var handles = Draw.stroke(Ink.rgb(0xF0A010), 9);
        // Angles run clockwise from the right, so 90 plus 180 passes through the left side, and
        // the other arc, from 270, through the right. The ends sit at x 28 and 100, in line with
        // the cup's rim, and the cup is painted over them.
        canvas.DrawArc(new SKRect(10, 22, 46, 66), 90, 180, false, handles);
        canvas.DrawArc(new SKRect(82, 22, 118, 66), 270, 180, false, handles);
        using var cup = new SKPath();
        cup.MoveTo(28, 14);
        cup.LineTo(100, 14);
        cup.CubicTo(100, 56, 88, 76, 64, 80);
        cup.CubicTo(40, 76, 28, 56, 28, 14);
        cup.Close();
        Draw.shadow(canvas, cup, 3, 3, 70);
        Shapes.solid(canvas, cup, gold, 4, 0.45f);
        Draw.gloss(canvas, cup, cup.Bounds, 0.4f);
        using var stem = new SKPath();
        // Overlaps the cup's lowest point at y 80 and the foot's top at y 96 by 2 units each, so
        // no gap opens between the parts.
        stem.AddRect(new SKRect(56, 78, 72, 98));
        Shapes.solid(canvas, stem, Ink.rgb(0xF0A010), 0, 0.2f);
        using var foot = new SKPath();
        foot.AddRoundRect(new SKRect(34, 96, 94, 116), 6, 6);
        Shapes.solid(canvas, foot, Ink.rgb(0x7A4FD6), 0, 0.3f);
        using var star = Draw.softStar(64, 42, 16, 7);
        using var white = Draw.fill(Ink.rgb(0xFFF6C8));
        canvas.DrawPath(star, white);
    }
}
