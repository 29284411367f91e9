/*
 * Draws the particle and effect sprites, with one parameterless method per sprite except confetti,
 * which picks a shape by number. Picture.render supplies the canvas, and the callback stacks
 * layers from back to front, usually a glow or halo first and the crisp shape over it. Paints and
 * paths come mostly from Draw and Shapes and are disposed when the callback ends. Coordinates are
 * absolute for the canvas size named in the call, so resizing a sprite means changing its numbers
 * too.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// Particle and effect sprites. Most are white or near white so an emitter can colour them (the
/// trail dots take the team colour); the zap, boost and fireworks carry their own colours.
/// </summary>
internal static class EffectPainter
{
    /// <summary>The soft dot a walking pawn leaves behind.</summary>
    public static RenderedAsset dot() => Picture.render(64, 64, canvas =>
    {
        // Stays nearly opaque out to 45 percent of the radius, then fades to nothing at 30, which
        // is 2 units short of the canvas edge, so the dot has no cut border.
        using var glow = Draw.radial(new SKPoint(32, 32), 30, [SKColors.White, SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)], [0f, 0.45f, 1f]);
        canvas.DrawCircle(32, 32, 30, glow);
    });

    /// <summary>Confetti pieces: ribbon, disc, triangle, curl, star and square.</summary>
    public static RenderedAsset confetti(int kind) => Picture.render(48, 48, canvas =>
    {
        // Shared by the filled pieces. The light grey lower end gives them some shading while
        // leaving them pale enough to tint.
        using var paint = Draw.vertical(4, 44, SKColors.White, Ink.rgb(0xDAD6E8));
        switch (kind)
        {
            case 0:
                canvas.Save();
                // Turns about (24, 24), the canvas centre, so the ribbon tilts in place.
                canvas.RotateDegrees(-20, 24, 24);
                canvas.DrawRoundRect(new SKRect(8, 17, 40, 31), 3, 3, paint);
                canvas.Restore();
                break;
            case 1:
                canvas.DrawCircle(24, 24, 15, paint);
                break;
            case 2:
            {
                using var tri = Draw.polygon(new SKPoint(24, 6), new SKPoint(42, 40), new SKPoint(6, 40));
                using var effect = SKPathEffect.CreateCorner(4);
                // Rounds the triangle's corners at draw time. Changing the shared paint is
                // harmless to the other shapes because only one case runs per call.
                paint.PathEffect = effect;
                canvas.DrawPath(tri, paint);
                break;
            }
            case 3:
            {
                // An open line rather than an area, so it is stroked with its own white paint and
                // does not use the gradient.
                using var curl = new SKPath();
                curl.MoveTo(6, 30);
                curl.CubicTo(14, 6, 22, 42, 30, 20);
                curl.CubicTo(34, 10, 40, 14, 42, 20);
                using var line = Draw.stroke(SKColors.White, 7);
                canvas.DrawPath(curl, line);
                break;
            }
            case 4:
            {
                // The centre sits one unit low because a five-pointed star reaches 20 up but only
                // about 16 down from it.
                using var star = Draw.softStar(24, 25, 20, 9);
                canvas.DrawPath(star, paint);
                break;
            }
            // Takes kind 5 and also any number outside 0 to 5, so an unknown kind yields a square
            // and no error.
            default:
                canvas.Save();
                canvas.RotateDegrees(30, 24, 24);
                canvas.DrawRoundRect(new SKRect(11, 11, 37, 37), 4, 4, paint);
                canvas.Restore();
                break;
        }
    });

    /// <summary>A burst of coloured sparks in a ring, for the win screen's fireworks.</summary>
    public static RenderedAsset firework() => Picture.render(256, 256, canvas =>
    {
        uint[] colors = [0xFF5C7A, 0xFFC21F, 0x5CE0FF, 0x7CF07A, 0xC58CFF, 0xFF9A3B];
        // 24 rays at 15 degrees close the circle. Colour, inner and outer radius repeat after 6, 2
        // and 3 rays, so the whole pattern recurs every 6 rays, or 90 degrees. Ray 5, for
        // instance, points to 75 degrees and runs from 44 to 124 in the last colour.
        for (var i = 0; i < 24; i++)
        {
            var a = i * 15f * MathF.PI / 180f;
            var inner = 30f + i % 2 * 14;
            var outer = 104f + i % 3 * 10;
            var color = Ink.rgb(colors[i % colors.Length]);
            // The gradient must run along its own ray, so every ray needs a new paint. Its two
            // points have to match the ends of the DrawLine call below, or the fade would slip
            // along the streak.
            using var streak = new SKPaint
            {
                IsAntialias = true,
                StrokeWidth = 6,
                StrokeCap = SKStrokeCap.Round,
                Style = SKPaintStyle.Stroke,
                Shader = SKShader.CreateLinearGradient(
                    new SKPoint(128 + inner * MathF.Cos(a), 128 + inner * MathF.Sin(a)),
                    new SKPoint(128 + outer * MathF.Cos(a), 128 + outer * MathF.Sin(a)),
                    [color.WithAlpha(0), color, SKColors.White], [0f, 0.7f, 1f], SKShaderTileMode.Clamp),
            };
            canvas.DrawLine(128 + inner * MathF.Cos(a), 128 + inner * MathF.Sin(a), 128 + outer * MathF.Cos(a), 128 + outer * MathF.Sin(a), streak);
            using var tip = Draw.fill(SKColors.White);
            canvas.DrawCircle(128 + (outer + 6) * MathF.Cos(a), 128 + (outer + 6) * MathF.Sin(a), 4, tip);
        }
        // Drawn last so that the glow lies over the inner ends of the streaks, which start at
        // radius 30 or 44 and are transparent there.
        using var core = Draw.radial(new SKPoint(128, 128), 40, SKColors.White.WithAlpha(220), SKColors.White.WithAlpha(0));
        canvas.DrawCircle(128, 128, 40, core);
    });

    /// <summary>A bright four-pointed spark, white, for particles of any colour.</summary>
    public static RenderedAsset spark() => Picture.render(64, 64, canvas =>
    {
        using var halo = Draw.radial(new SKPoint(32, 32), 30, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0));
        canvas.DrawCircle(32, 32, 30, halo);
        // Four points give eight corners 45 degrees apart. An inner radius of 5 against 30 makes
        // thin arms, and the default rotation puts them on the axes.
        using var star = Draw.star(32, 32, 30, 5, 4);
        using var white = Draw.fill(SKColors.White);
        canvas.DrawPath(star, white);
    });

    /// <summary>A twinkle with a warm golden rim, for rewards and coins.</summary>
    public static RenderedAsset sparkle() => Picture.render(96, 96, canvas =>
    {
        using var halo = Draw.radial(new SKPoint(48, 48), 44, Ink.rgb(0xFFF3B0, 200), Ink.rgb(0xFFE070, 0));
        canvas.DrawCircle(48, 48, 44, halo);
        using var star = Draw.star(48, 48, 44, 9, 4);
        // White at the centre and gold at radius 44, so the colour gathers in the tips of the
        // arms.
        using var paint = Draw.radial(new SKPoint(48, 48), 44, SKColors.White, Ink.rgb(0xFFD24A));
        canvas.DrawPath(star, paint);
        // The -45 start places these shorter arms on the diagonals, between the arms of the large
        // star.
        using var small = Draw.star(48, 48, 22, 5, 4, -45);
        using var white = Draw.fill(SKColors.White.WithAlpha(200));
        canvas.DrawPath(small, white);
    });

    /// <summary>The lightning that strikes a zapped pawn.</summary>
    public static RenderedAsset zap() => Picture.render(128, 256, canvas =>
    {
        using var bolt = Shapes.bolt(new SKRect(14, 8, 114, 248));
        using (var glow = Draw.fill(Ink.rgb(0x7FE3FF, 150)))
        {
            // Blurs only the first pass, so the same bolt path serves as a soft glow, then as a
            // sharp body, then as an outline on top.
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            canvas.DrawPath(bolt, glow);
        }
        using (var paint = Draw.vertical(8, 248, Ink.rgb(0xFFFFFF), Ink.rgb(0xFFE45C)))
        {
            canvas.DrawPath(bolt, paint);
        }
        using var rim = Draw.stroke(Ink.rgb(0x3DA8FF), 5);
        canvas.DrawPath(bolt, rim);
    }, pivotY: 1f);

    /// <summary>Rising chevrons in flame colours around the die while a boost runs.</summary>
    public static RenderedAsset boost() => Picture.render(192, 192, canvas =>
    {
        using var halo = Draw.radial(new SKPoint(96, 104), 92, Ink.rgb(0xFFB03B, 140), Ink.rgb(0xFF5C3B, 0));
        canvas.DrawCircle(96, 104, 92, halo);
        for (var i = 0; i < 3; i++)
        {
            // Chevrons start at 40, 80 and 120. The shape is 52 tall, so the lowest ends at 172
            // within the 192 canvas.
            var y = 40 + i * 40;
            using var chevron = Draw.polygon(new SKPoint(96, y), new SKPoint(150, y + 40), new SKPoint(126, y + 52),
                new SKPoint(96, y + 28), new SKPoint(66, y + 52), new SKPoint(42, y + 40));
            using var effect = SKPathEffect.CreateCorner(6);
            using var paint = Draw.vertical(y, y + 52, Ink.rgb(0xFFF3A0), Ink.rgb(0xFF7A1F));
            paint.PathEffect = effect;
            // With a shader set, the paint colour contributes only its alpha, which fades the
            // whole gradient: 255, 205, then 155 for the lowest chevron.
            paint.Color = paint.Color.WithAlpha((byte)(255 - i * 50));
            canvas.DrawPath(chevron, paint);
            using var rim = Draw.stroke(Ink.rgb(0xE0421A, (byte)(255 - i * 50)), 3);
            // The outline needs the same corner effect as the fill; otherwise it would keep sharp
            // corners and stand off from the body.
            rim.PathEffect = effect;
            canvas.DrawPath(chevron, rim);
        }
    });

    /// <summary>An expanding shock ring, white.</summary>
    public static RenderedAsset ring() => Picture.render(256, 256, canvas =>
    {
        // Two transparent stops keep the inside empty up to 0.7 of the radius, about 87. White
        // peaks near 109 and is gone at 124, so both edges of the ring are soft.
        using var paint = Draw.radial(new SKPoint(128, 128), 124,
            [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.7f, 0.88f, 1f]);
        canvas.DrawCircle(128, 128, 124, paint);
    });

    /// <summary>A soft cloud puff for pawns sent home.</summary>
    public static RenderedAsset puff() => Picture.render(128, 128, canvas =>
    {
        using var cloud = Shapes.scallops(64, 66, 30, 22, 7);
        // The gradient centre lies up and left of the cloud's, so the puff looks lit from that
        // side.
        using var soft = Draw.radial(new SKPoint(56, 54), 70, SKColors.White, Ink.rgb(0xDCD8EC));
        soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        canvas.DrawPath(cloud, soft);
    });
}
