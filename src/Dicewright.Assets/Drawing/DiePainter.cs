/*
 * Draws a die face and its tumbling frames on square canvases through Picture.render. Both face
 * and roll end in paintFace, which builds the die from a shaded body, a lighter top, gloss, an
 * edge line and the pips from pipLayouts. Face lays a shadow under an upright die; roll turns and
 * shrinks the canvas first and adds ghosts and streaks. Since paintFace works only from the
 * rectangle it is given, it can also be called on another painter's canvas.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Die faces and the tumbling frames. The die is white so that a team tint colours it.</summary>
internal static class DiePainter
{
    public const int size = 128;

    /// <summary>
    /// Entry n - 1 holds the pips for value n, as unit offsets from the face centre with y growing
    /// downwards. PaintFace multiplies them by its step, so the table holds no pixel sizes.
    /// </summary>
    private static readonly (float x, float y)[][] pipLayouts =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    public static RenderedAsset face(int pips) => Picture.render(size, size, canvas =>
    {
        Draw.shadow(canvas, new SKRect(10, 12, 118, 120), 24, 4, 5, 80);
        paintFace(canvas, new SKRect(8, 6, 120, 118), pips);
    });

    /// <summary>
    /// Pips must be 1 to 6, since it indexes pipLayouts directly; other values throw.
    /// </summary>
    public static void paintFace(SKCanvas canvas, SKRect r, int pips)
    {
        // The lower lip reads as the die's side, the face floats above it.
        using (var side = Draw.vertical(r.Top, r.Bottom, Ink.rgb(0xD9D4EE), Ink.rgb(0xB4AED3)))
        {
            canvas.DrawRoundRect(r, 26, 26, side);
        }
        var top = new SKRect(r.Left + 3, r.Top + 2, r.Right - 3, r.Bottom - 9);
        using var faceShape = Draw.roundRect(top, 23);
        using (var face = Draw.vertical(top.Top, top.Bottom, SKColors.White, Ink.rgb(0xF0EEF8)))
        {
            canvas.DrawPath(faceShape, face);
        }
        Draw.gloss(canvas, faceShape, top, 0.7f);
        using (var edge = Draw.stroke(Ink.rgb(0x8D86B5), 2.5f))
        {
            canvas.DrawRoundRect(r, 26, 26, edge);
        }
        // Spacing and radius follow the inset top, so pips scale with the die. For the rectangle
        // (8, 6, 120, 118) the top is 106 wide, giving a step of about 28.6 and a radius of about
        // 10, or 13.8 for the single pip.
        var step = top.Width * 0.27f;
        var radius = top.Width * (pips == 1 ? 0.13f : 0.095f);
        foreach (var (px, py) in pipLayouts[pips - 1])
        {
            var cx = top.MidX + px * step;
            var cy = top.MidY + py * step;
            var ink = pips == 1 ? Ink.rgb(0xE8334A) : Ink.rgb(0x2E2650);
            using (var rimLight = Draw.fill(SKColors.White))
            {
                // The larger radius cancels the downward shift at the top edge, so white shows
                // only round the lower side, up to 3 units, and the pip looks sunken.
                canvas.DrawCircle(cx, cy + 1.5f, radius + 1.5f, rimLight);
            }
            using var pip = Draw.radial(new SKPoint(cx - radius * 0.3f, cy - radius * 0.35f), radius * 1.3f, Ink.lighten(ink, 0.3f), Ink.darken(ink, 0.15f));
            canvas.DrawCircle(cx, cy, radius, pip);
        }
    }

    /// <summary>The die caught mid-tumble: turned, with a motion trail behind it.</summary>
    public static RenderedAsset roll(int frame) => Picture.render(size, size, canvas =>
    {
        // Angles and pips are parallel arrays, so a frame must be 0 to 2 and a new frame needs an
        // entry in both.
        float[] angles = [18f, -32f, 52f];
        int[] pips = [5, 3, 6];
        var angle = angles[frame];
        // Runs from the farthest ghost to the nearest so that nearer, stronger ones lie on top:
        // alpha goes 25, 40, 55.
        for (var i = 3; i >= 1; i--)
        {
            canvas.Save();
            canvas.Translate(64 - i * 5f, 64 + i * 2.5f);
            canvas.RotateDegrees(angle - i * 14f);
            canvas.Scale(0.78f);
            using var ghost = Draw.fill(SKColors.White.WithAlpha((byte)(70 - i * 15)));
            canvas.DrawRoundRect(new SKRect(-56, -56, 56, 56), 26, 26, ghost);
            canvas.Restore();
        }
        canvas.Save();
        canvas.Translate(64, 64);
        canvas.RotateDegrees(angle);
        canvas.Scale(0.8f);
        // Moves the canvas centre back to the origin, so that the turn and the scaling pivot on
        // (64, 64) rather than on the corner.
        canvas.Translate(-64, -64);
        paintFace(canvas, new SKRect(8, 6, 120, 118), pips[frame]);
        canvas.Restore();
        using var streak = Draw.stroke(SKColors.White.WithAlpha(200), 4);
        canvas.DrawArc(new SKRect(6, 6, 122, 122), 120 + angle, 50, false, streak);
        canvas.DrawArc(new SKRect(14, 14, 114, 114), 300 + angle, 40, false, streak);
    });
}
