using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The pawn figure and its parts: glow, ground circle and shield.</summary>
internal static class PiecePainter
{
    public const int pawnSize = 128;

    /// <summary>Where the pawn's foot sits, as a fraction of the picture height.</summary>
    public const float pawnFoot = 0.84f;

    public static RenderedAsset pawn(int colorIndex) =>
        pawnIn(Ink.rgb(AssetPalette.team(colorIndex)), Ink.rgb(AssetPalette.teamDark(colorIndex)));

    /// <summary>A light grey pawn: multiplied by a tint it takes that colour, shading kept.</summary>
    public static RenderedAsset whitePawn() => pawnIn(Ink.rgb(0xF4F4F8), Ink.rgb(0x9A98AE));

    private static RenderedAsset pawnIn(SKColor main, SKColor dark) =>
        Picture.render(pawnSize, pawnSize, canvas => paintPawn(canvas, main, dark), pivotY: pawnFoot);

    private static SKPath pawnShape()
    {
        var body = new SKPath();
        // Bell-shaped body from the foot up to the neck.
        body.MoveTo(64 - 36, 100);
        body.CubicTo(64 - 34, 80, 64 - 16, 70, 64 - 13, 52);
        body.LineTo(64 + 13, 52);
        body.CubicTo(64 + 16, 70, 64 + 34, 80, 64 + 36, 100);
        body.Close();
        var foot = new SKPath();
        foot.AddRoundRect(new SKRect(64 - 42, 92, 64 + 42, 110), 9, 9);
        var collar = new SKPath();
        collar.AddRoundRect(new SKRect(64 - 22, 46, 64 + 22, 58), 6, 6);
        var head = Draw.circle(64, 32, 22);
        var shape = body.Op(foot, SKPathOp.Union);
        shape = shape.Op(collar, SKPathOp.Union);
        shape = shape.Op(head, SKPathOp.Union);
        body.Dispose();
        foot.Dispose();
        collar.Dispose();
        head.Dispose();
        return shape;
    }

    private static void paintPawn(SKCanvas canvas, SKColor main, SKColor dark)
    {
        using (var ground = Draw.fill(new SKColor(20, 10, 50, 60)))
        {
            ground.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            canvas.DrawOval(new SKRect(64 - 44, 102, 64 + 44, 116), ground);
        }
        using var shape = pawnShape();
        var bounds = shape.Bounds;
        // Side lighting: bright on the left, deeper on the right, like a lacquered wooden piece.
        using (var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(bounds.Left, 0), new SKPoint(bounds.Right, 0),
                [Ink.lighten(main, 0.35f), main, Ink.mix(main, dark, 0.55f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawPath(shape, paint);
        }
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        using (var rim = Draw.fill(dark.WithAlpha(110)))
        {
            canvas.DrawRect(new SKRect(0, 104, pawnSize, pawnSize), rim);
        }
        using (var head = Draw.radial(new SKPoint(56, 24), 26, SKColors.White.WithAlpha(190), SKColors.White.WithAlpha(0)))
        {
            canvas.DrawCircle(56, 24, 26, head);
        }
        using (var streak = Draw.vertical(56, 100, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)))
        {
            canvas.DrawOval(new SKRect(40, 56, 52, 100), streak);
        }
        canvas.Restore();
        using (var line = Draw.stroke(dark, 4))
        {
            canvas.DrawPath(shape, line);
        }
        using (var spot = Draw.fill(SKColors.White.WithAlpha(235)))
        {
            canvas.DrawOval(new SKRect(48, 18, 58, 26), spot);
        }
    }

    /// <summary>A warm light with eight soft rays; it spins under a movable pawn, so it must not be round.</summary>
    public static RenderedAsset glow() => Picture.render(192, 192, canvas =>
    {
        var c = new SKPoint(96, 96);
        for (var i = 0; i < 8; i++)
        {
            canvas.Save();
            canvas.Translate(c.X, c.Y);
            canvas.RotateDegrees(i * 45f);
            using var ray = Draw.polygon(new SKPoint(-11, 0), new SKPoint(0, -94), new SKPoint(11, 0));
            using var paint = Draw.vertical(-94, 0, Ink.rgb(0xFFF4B0, 0), Ink.rgb(0xFFF4B0, 200));
            canvas.DrawPath(ray, paint);
            canvas.Restore();
        }
        using var halo = Draw.radial(c, 70,
            [Ink.rgb(0xFFFFFF, 255), Ink.rgb(0xFFF1A0, 220), Ink.rgb(0xFFE070, 90), Ink.rgb(0xFFE070, 0)], [0f, 0.35f, 0.7f, 1f]);
        canvas.DrawCircle(c, 70, halo);
    });

    /// <summary>The ground ring under a pawn, white so that it takes the team colour as a tint.</summary>
    public static RenderedAsset circle() => Picture.render(128, 128, canvas =>
    {
        using (var inner = Draw.radial(new SKPoint(64, 64), 56, SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(150)))
        {
            canvas.DrawCircle(64, 64, 54, inner);
        }
        using (var ring = Draw.stroke(SKColors.White, 10))
        {
            canvas.DrawCircle(64, 64, 55, ring);
        }
        using var edge = Draw.stroke(new SKColor(200, 200, 210, 255), 2);
        canvas.DrawCircle(64, 64, 60, edge);
        canvas.DrawCircle(64, 64, 50, edge);
    });

    /// <summary>A crest that sits on a shielded pawn; its middle stays plain for the count text.</summary>
    public static RenderedAsset shield() => Picture.render(112, 112, canvas =>
    {
        using var shape = shieldPath(56, 8, 96, 100);
        Draw.shadow(canvas, shape, 3, 3, 80);
        using (var paint = Draw.vertical(8, 104, Ink.rgb(0x6FE3FF), Ink.rgb(0x2A7BEF)))
        {
            canvas.DrawPath(shape, paint);
        }
        Draw.gloss(canvas, shape, shape.Bounds, 0.55f);
        using (var rim = Draw.stroke(SKColors.White, 6))
        {
            canvas.DrawPath(shape, rim);
        }
        using var outline = Draw.stroke(Ink.rgb(0x1C4FAF), 2.5f);
        using var outer = shieldPath(56, 4, 104, 108);
        canvas.DrawPath(outer, outline);
    });

    /// <summary>A heater-shaped shield of the given width and height, top centre at (cx, top).</summary>
    public static SKPath shieldPath(float cx, float top, float width, float height)
    {
        var w = width / 2;
        var path = new SKPath();
        path.MoveTo(cx, top);
        path.CubicTo(cx + w * 0.55f, top + height * 0.1f, cx + w * 0.8f, top + height * 0.08f, cx + w, top + height * 0.06f);
        path.CubicTo(cx + w * 1.02f, top + height * 0.55f, cx + w * 0.6f, top + height * 0.85f, cx, top + height);
        path.CubicTo(cx - w * 0.6f, top + height * 0.85f, cx - w * 1.02f, top + height * 0.55f, cx - w, top + height * 0.06f);
        path.CubicTo(cx - w * 0.8f, top + height * 0.08f, cx - w * 0.55f, top + height * 0.1f, cx, top);
        path.Close();
        return path;
    }
}
