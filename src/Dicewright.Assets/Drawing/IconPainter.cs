/*
 * Renders the square button icons in two ways. The power-ups build a path and pass it to the
 * shared shadow and solid helpers for a coloured, moulded look. The others hand a drawing callback
 * to white, which paints it on a separate transparent layer, then places a shadow and the glyph
 * itself on the final canvas. Glyph code therefore draws no shadow of its own and works in plain
 * 128 pixel coordinates.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// Button icons: the three power-ups in colour, the rest white with a soft shadow so they read on
/// any coloured button.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Glyph coordinates are literals for a 128 square centred on (64, 64), so a different size
    /// would need them scaled as well.
    /// </summary>
    public const int size = 128;

    public static RenderedAsset boost() => Picture.render(size, size, canvas =>
    {
        for (var i = 0; i < 2; i++)
        {
            // The chevrons start at 22 and 62; the first one's notch is at 52, so 10 pixels
            // separate them on the centre line.
            var y = 22 + i * 40;
            using var chevron = Draw.polygon(new SKPoint(64, y), new SKPoint(112, y + 42), new SKPoint(90, y + 54),
                new SKPoint(64, y + 30), new SKPoint(38, y + 54), new SKPoint(16, y + 42));
            using var effect = SKPathEffect.CreateCorner(7);
            using var shaped = new SKPath();
            using (var tool = new SKPaint { PathEffect = effect })
            {
                // Turns the rounded corners into real geometry. The shadow and the body are both
                // made from this path, so they follow the same rounded outline, which an effect on
                // a single paint would not give them.
                tool.GetFillPath(chevron, shaped);
            }
            Draw.shadow(canvas, shaped, 3, 3, 70);
            Shapes.solid(canvas, shaped, Ink.rgb(i == 0 ? 0xFFB020u : 0xFF6A1Fu), 4, 0.45f);
        }
    });

    public static RenderedAsset shield() => Picture.render(size, size, canvas =>
    {
        using var shape = PiecePainter.shieldPath(64, 10, 100, 108);
        Draw.shadow(canvas, shape, 3, 3, 70);
        Shapes.solid(canvas, shape, Ink.rgb(0x3B9BFF), 4, 0.45f);
        Draw.gloss(canvas, shape, shape.Bounds, 0.4f);
        using var star = Draw.softStar(64, 62, 24, 11);
        using var white = Draw.fill(SKColors.White);
        canvas.DrawPath(star, white);
    });

    public static RenderedAsset zap() => Picture.render(size, size, canvas =>
    {
        using var bolt = Shapes.bolt(new SKRect(22, 6, 106, 122));
        Draw.shadow(canvas, bolt, 3, 3, 70);
        Shapes.solid(canvas, bolt, Ink.rgb(0xFFD21F), 4, 0.5f);
    });

    public static RenderedAsset close() => white(canvas =>
    {
        using var line = Draw.stroke(SKColors.White, 18);
        canvas.DrawLine(34, 34, 94, 94, line);
        canvas.DrawLine(94, 34, 34, 94, line);
    });

    public static RenderedAsset back() => white(canvas =>
    {
        using var line = Draw.stroke(SKColors.White, 18);
        using var path = new SKPath();
        path.MoveTo(74, 26);
        path.LineTo(36, 64);
        path.LineTo(74, 102);
        canvas.DrawPath(path, line);
        // The shaft starts at 40, slightly inside the arrowhead's point at 36, so its end is
        // hidden under the head's thick stroke.
        canvas.DrawLine(40, 64, 100, 64, line);
    });

    public static RenderedAsset plus() => white(canvas =>
    {
        using var line = Draw.stroke(SKColors.White, 20);
        canvas.DrawLine(64, 26, 64, 102, line);
        canvas.DrawLine(26, 64, 102, 64, line);
    });

    public static RenderedAsset settings() => white(canvas =>
    {
        using var gear = Shapes.scallops(64, 64, 38, 13, 8);
        using var hole = Draw.circle(64, 64, 16);
        // The hole is cut out of the path because painting transparent colour over white would
        // change nothing. The button, and the shadow added by white, show through it.
        using var ring = gear.Op(hole, SKPathOp.Difference);
        using var fill = Draw.fill(SKColors.White);
        canvas.DrawPath(ring, fill);
    });

    public static RenderedAsset sound() => white(canvas =>
    {
        using var body = Draw.polygon(new SKPoint(20, 48), new SKPoint(42, 48), new SKPoint(68, 24), new SKPoint(68, 104), new SKPoint(42, 80), new SKPoint(20, 80));
        using var effect = SKPathEffect.CreateCorner(5);
        using var fill = Draw.fill(SKColors.White);
        fill.PathEffect = effect;
        canvas.DrawPath(body, fill);
        using var wave = Draw.stroke(SKColors.White, 9);
        // Starting at -50 and sweeping 100 centres each wave on the rightward direction. Both
        // ellipses are centred at y 64, level with the speaker.
        canvas.DrawArc(new SKRect(62, 40, 94, 88), -50, 100, false, wave);
        canvas.DrawArc(new SKRect(60, 22, 116, 106), -50, 100, false, wave);
    });

    public static RenderedAsset music() => white(canvas =>
    {
        using var fill = Draw.fill(SKColors.White);
        canvas.DrawOval(new SKRect(18, 80, 54, 108), fill);
        canvas.DrawOval(new SKRect(72, 68, 108, 96), fill);
        using var stem = Draw.stroke(SKColors.White, 10);
        // Flat caps end each stem exactly at its coordinates, which keeps the tops within the
        // slanted beam: the left stem stops at 28, where the beam's upper edge is near 23. With a
        // width of 10 each stem is also flush with the right side of its note head, at 54 and 108.
        stem.StrokeCap = SKStrokeCap.Butt;
        canvas.DrawLine(49, 92, 49, 28, stem);
        canvas.DrawLine(103, 80, 103, 16, stem);
        using var beam = Draw.polygon(new SKPoint(44, 24), new SKPoint(108, 10), new SKPoint(108, 30), new SKPoint(44, 44));
        canvas.DrawPath(beam, fill);
    });

    public static RenderedAsset chat() => white(canvas =>
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(14, 18, 114, 90), 28, 28);
        using var tail = Draw.polygon(new SKPoint(30, 80), new SKPoint(26, 112), new SKPoint(58, 86));
        // The tail overlaps the bubble between y 80 and 90; joining them gives a single outline
        // with no seam.
        using var shape = bubble.Op(tail, SKPathOp.Union);
        using var fill = Draw.fill(SKColors.White);
        canvas.DrawPath(shape, fill);
        // The dots are painted in an opaque violet, not cut out, so they keep this colour on any
        // button.
        using var dot = Draw.fill(Ink.rgb(0x6A55C9));
        for (var i = 0; i < 3; i++)
        {
            canvas.DrawCircle(40 + i * 24, 54, 8, dot);
        }
    });

    public static RenderedAsset share() => white(canvas =>
    {
        using var fill = Draw.fill(SKColors.White);
        using var line = Draw.stroke(SKColors.White, 10);
        // The links run between the circle centres, so the circles cover their ends.
        canvas.DrawLine(36, 64, 92, 32, line);
        canvas.DrawLine(36, 64, 92, 96, line);
        canvas.DrawCircle(36, 64, 18, fill);
        canvas.DrawCircle(92, 32, 18, fill);
        canvas.DrawCircle(92, 96, 18, fill);
    });

    /// <summary>Draws a white glyph and puts a soft shadow under it.</summary>
    private static RenderedAsset white(Action<SKCanvas> glyph) => Picture.render(size, size, canvas =>
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Create returns null when the surface cannot be made, and this turns that into an
        // exception at the source.
        using var layer = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create an icon layer");
        layer.Canvas.Clear(SKColors.Transparent);
        // The glyph gets the layer's canvas, not the final one. Its strokes and fills are thus
        // merged before the shadow is made, and overlapping parts cast one shadow together instead
        // of darkening each other.
        glyph(layer.Canvas);
        using var image = layer.Snapshot();
        using var shadow = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateDropShadowOnly(0, 4, 3, 3, new SKColor(20, 10, 50, 110)),
        };
        // This filter outputs the shadow alone, 4 pixels lower and blurred, so the picture has to
        // be drawn again on top. Swapping the two draws would lay the shadow over the white glyph.
        canvas.DrawImage(image, 0, 0, shadow);
        canvas.DrawImage(image, 0, 0);
    });
}
