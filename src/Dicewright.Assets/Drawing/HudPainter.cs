/*
 * Renders the images used around a match and for its rewards, each through a callback that paints
 * on a canvas supplied by Picture.render. The cover, glow and filled pip are white so that a tint
 * can colour them, while the check and achievements carry their own colours. An achievement is a
 * coloured disc with a symbol chosen by index, drawn by the small helpers at the end or borrowed
 * from the robot, pawn and shield painters.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// Pieces of the match screen and the rewards screens: the yard cover that flashes on a team's
/// turn, the panel's turn glow, the chance meter's pips, the check mark and the achievement icons.
/// </summary>
internal static class HudPainter
{
    /// <summary>White, soft-edged cover of one yard (six squares), tinted and faded by the team panel.</summary>
    public static RenderedAsset yardCover() => Picture.render(6 * BoardGeometry.squarePixels, 6 * BoardGeometry.squarePixels, canvas =>
    {
        var size = 6f * BoardGeometry.squarePixels;
        // The inset of 4 keeps part of the blurred edge inside the bitmap; without it the soft
        // border would be cut off at full strength.
        var r = new SKRect(4, 4, size - 4, size - 4);
        using (var glow = Draw.fill(SKColors.White.WithAlpha(150)))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            canvas.DrawRoundRect(r, 30, 30, glow);
        }
        // The overlay is weakest in the middle, so the squares' centre stays lighter in cover than
        // the border. Its radius of 0.7 of the side is just short of the half diagonal, 0.707, so
        // the gradient runs almost to the corners.
        using var inner = Draw.radial(new SKPoint(size / 2, size / 2), size * 0.7f, SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(170));
        canvas.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), 26, 26, inner);
    });

    /// <summary>A soft white glow around a panel's edge, for the turn highlight; the middle is clear.</summary>
    public static RenderedAsset panelGlow() => Picture.render(192, 192, canvas =>
    {
        // The stroke is centred 16 in from the edge and is 10 wide, leaving 11 outside it for the
        // blur to fade. The sharp line drawn next keeps the edge visible within the glow.
        using var ring = Draw.stroke(SKColors.White, 10);
        ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        canvas.DrawRoundRect(new SKRect(16, 16, 176, 176), 44, 44, ring);
        using var line = Draw.stroke(SKColors.White, 5);
        // The corner curve ends at 16 + 44 = 60, inside the slice border of 72, so stretching
        // affects the straight sides and the 48 wide middle. A larger radius or inset could
        // distort the corners.
        canvas.DrawRoundRect(new SKRect(16, 16, 176, 176), 44, 44, line);
    }, new NineSlice(72, 72, 72, 72));

    /// <summary>One chance of the chance meter: an empty slot, or a filled pip to tint.</summary>
    public static RenderedAsset pip(bool full) => Picture.render(48, 48, canvas =>
    {
        // Both states share one canvas size and centre, so they line up when swapped or stacked.
        // The filled disc has radius 15 and the slot's rim starts at 17.5.
        if (full)
        {
            using var disc = Draw.circle(24, 24, 15);
            Shapes.solid(canvas, disc, SKColors.White, 0, 0);
            Draw.gloss(canvas, disc, disc.Bounds, 0.5f);
            return;
        }
        using var slot = Draw.fill(new SKColor(30, 20, 70, 110));
        canvas.DrawCircle(24, 24, 20, slot);
        using var rim = Draw.stroke(SKColors.White.WithAlpha(200), 3);
        canvas.DrawCircle(24, 24, 19, rim);
    });

    public static RenderedAsset check() => Picture.render(128, 128, canvas =>
    {
        using var disc = Draw.circle(64, 64, 56);
        Draw.shadow(canvas, disc, 3, 3, 70);
        Shapes.solid(canvas, disc, Ink.rgb(0x2DBE6C), 4, 0.35f);
        using var tick = Draw.stroke(SKColors.White, 16);
        // One path instead of two lines, so the stroke joins cleanly at the bend.
        using var path = new SKPath();
        path.MoveTo(36, 66);
        path.LineTo(56, 86);
        path.LineTo(94, 44);
        canvas.DrawPath(path, tick);
    });

    /// <summary>
    /// Valid indices run from 0 to one less than this. A new icon needs this count, an entry in
    /// backs and a case in the switch changed together.
    /// </summary>
    public const int achievementIcons = 9;

    /// <summary>
    /// Achievement icons by index: 0 against the computer, 1 online, 2 buddies, 3 on one device,
    /// 4 the social network, 5 shield, 6 boost, 7 profile, 8 zap.
    /// </summary>
    public static RenderedAsset achievement(int index) => Picture.render(128, 128, canvas =>
    {
        uint[] backs = [0x8A5CF6, 0x3B8DFF, 0xFF5FA2, 0x2DBE6C, 0x3B6FE0, 0x1FB5E8, 0xFF9A1F, 0xF2495C, 0xFFB020];
        using var disc = Draw.circle(64, 64, 58);
        Draw.shadow(canvas, disc, 3, 3, 70);
        // An index outside 0 to 8 throws here, before the switch, so the default case is reached
        // only by 8.
        Shapes.solid(canvas, disc, Ink.rgb(backs[index]), 4, 0.35f);
        Draw.gloss(canvas, disc, disc.Bounds, 0.3f);
        canvas.Save();
        // Symbols are trimmed to the disc from here to the last Restore. The inner Save and
        // Restore pairs undo only their own transforms and leave this clip in force.
        canvas.ClipPath(disc, antialias: true);
        switch (index)
        {
            case 0:
                canvas.Save();
                // Read the transforms from last to first: the robot's point (128, 140) moves to
                // the origin, shrinks to 0.42 and lands at (64, 70).
                canvas.Translate(64, 70);
                canvas.Scale(0.42f);
                canvas.Translate(-128, -140);
                RobotPainter.paint(canvas, 0x9FB3D9, 0x5CF2FF, happy: true);
                canvas.Restore();
                break;
            case 1:
                globe(canvas);
                break;
            case 2:
                person(canvas, 44, 56, 0.8f, Ink.rgb(0xFFE0EC));
                // Painted second so that it overlaps the pink figure, whose body reaches x 64.8
                // while this one starts at 60.6.
                person(canvas, 84, 52, 0.9f, SKColors.White);
                break;
            case 3:
                canvas.Save();
                canvas.Translate(8, 14);
                canvas.Scale(0.5f);
                paintSmallPawn(canvas, 0);
                canvas.Restore();
                canvas.Save();
                canvas.Translate(56, 14);
                canvas.Scale(0.5f);
                paintSmallPawn(canvas, 2);
                canvas.Restore();
                break;
            case 4:
            {
                using var heart = Shapes.heart(64, 66, 62);
                using var white = Draw.fill(SKColors.White);
                canvas.DrawPath(heart, white);
                break;
            }
            case 5:
            {
                using var shield = PiecePainter.shieldPath(64, 26, 64, 74);
                using var white = Draw.fill(SKColors.White);
                canvas.DrawPath(shield, white);
                using var star = Draw.softStar(64, 58, 15, 7);
                // The same blue as the disc behind, entry 5 of backs, so the star looks cut out of
                // the shield. Change both together.
                using var blue = Draw.fill(Ink.rgb(0x1FB5E8));
                canvas.DrawPath(star, blue);
                break;
            }
            case 6:
                for (var i = 0; i < 2; i++)
                {
                    // The chevrons start at 30 and 60. At the centre line the first ends at 52,
                    // leaving a gap of 8 before the second.
                    var y = 30 + i * 30;
                    using var chevron = Draw.polygon(new SKPoint(64, y), new SKPoint(98, y + 30), new SKPoint(84, y + 40),
                        new SKPoint(64, y + 22), new SKPoint(44, y + 40), new SKPoint(30, y + 30));
                    using var white = Draw.fill(SKColors.White);
                    canvas.DrawPath(chevron, white);
                }
                break;
            case 7:
                person(canvas, 64, 54, 1.1f, SKColors.White);
                break;
            default:
            {
                using var bolt = Shapes.bolt(new SKRect(34, 20, 94, 108));
                using var white = Draw.fill(SKColors.White);
                canvas.DrawPath(bolt, white);
                break;
            }
        }
        canvas.Restore();
    });

    private static void paintSmallPawn(SKCanvas canvas, int color)
    {
        // The pawn is available as an encoded asset, so its bytes are decoded back into a picture
        // before drawing. Linear filtering smooths it at the half scale set by the caller.
        using var bitmap = SKBitmap.Decode(PiecePainter.pawn(color).bytes);
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    private static void person(SKCanvas canvas, float cx, float cy, float scale, SKColor color)
    {
        using var fill = Draw.fill(color);
        // At scale 1 the head ends at cy + 2 and the shoulders start at cy + 6, and that gap is
        // what separates the two in a single colour.
        canvas.DrawCircle(cx, cy - 14 * scale, 16 * scale, fill);
        canvas.DrawRoundRect(new SKRect(cx - 26 * scale, cy + 6 * scale, cx + 26 * scale, cy + 50 * scale), 20 * scale, 20 * scale, fill);
    }

    private static void globe(SKCanvas canvas)
    {
        using var line = Draw.stroke(SKColors.White, 6);
        canvas.DrawCircle(64, 64, 36, line);
        canvas.DrawOval(new SKRect(46, 28, 82, 100), line);
        canvas.DrawLine(28, 64, 100, 64, line);
        canvas.DrawLine(64, 28, 64, 100, line);
        // The upper parallel sags to y 60 and the lower one arches to y 68, mirrored about the
        // equator at 64.
        canvas.DrawArc(new SKRect(34, 20, 94, 60), 20, 140, false, line);
        canvas.DrawArc(new SKRect(34, 68, 94, 108), 200, 140, false, line);
    }
}
