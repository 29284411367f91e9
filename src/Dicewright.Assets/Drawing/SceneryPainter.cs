using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The title wordmark, the screen background and the tile for the window's margins.</summary>
internal static class SceneryPainter
{
    public const int logoWidth = 1200;
    public const int logoHeight = 320;

    public static RenderedAsset logo() => Picture.render(logoWidth, logoHeight, canvas =>
    {
        // Two tumbling dice to the left of the name.
        canvas.Save();
        canvas.Translate(150, 176);
        canvas.RotateDegrees(-16);
        canvas.Scale(1.45f);
        canvas.Translate(-64, -64);
        Draw.shadow(canvas, new SKRect(10, 12, 118, 120), 24, 6, 6, 90);
        DiePainter.paintFace(canvas, new SKRect(8, 6, 120, 118), 5);
        canvas.Restore();
        canvas.Save();
        canvas.Translate(262, 96);
        canvas.RotateDegrees(18);
        canvas.Scale(0.95f);
        canvas.Translate(-64, -64);
        Draw.shadow(canvas, new SKRect(10, 12, 118, 120), 24, 6, 6, 90);
        DiePainter.paintFace(canvas, new SKRect(8, 6, 120, 118), 6);
        canvas.Restore();

        const float textCentre = 750;
        const float baseline = 222;
        // A white rim outside the dark outline lifts the name off any background.
        Lettering.outlined(canvas, "Dicewright", textCentre, baseline, 150, SKColors.White, SKColors.White, SKColors.White, 40);
        Lettering.outlined(canvas, "Dicewright", textCentre, baseline, 150, Ink.rgb(0xFFE45C), Ink.rgb(0xFF8A1F), Ink.rgb(AssetPalette.ink), 22);
    });

    public const int backgroundWidth = 720;
    public const int backgroundHeight = 1280;

    /// <summary>The portrait screen background: a violet sky with soft light and scattered faint pips.</summary>
    public static RenderedAsset background() => Picture.render(backgroundWidth, backgroundHeight, canvas =>
    {
        using (var sky = Draw.vertical(0, backgroundHeight, [Ink.rgb(0x7B6CF0), Ink.rgb(0x5A45C8), Ink.rgb(0x3A2A8E)], [0f, 0.55f, 1f]))
        {
            canvas.DrawRect(new SKRect(0, 0, backgroundWidth, backgroundHeight), sky);
        }
        using (var light = Draw.radial(new SKPoint(360, 260), 560, Ink.rgb(0xFFFFFF, 70), Ink.rgb(0xFFFFFF, 0)))
        {
            canvas.DrawRect(new SKRect(0, 0, backgroundWidth, backgroundHeight), light);
        }
        pattern(canvas, backgroundWidth, backgroundHeight, 120, 22);
    });

    public const int tileSize = 256;

    /// <summary>A seamless tile for the margins around the portrait canvas.</summary>
    public static RenderedAsset backdropTile() => Picture.render(tileSize, tileSize, canvas =>
    {
        using (var fill = Draw.fill(Ink.rgb(0x34267E)))
        {
            canvas.DrawRect(new SKRect(0, 0, tileSize, tileSize), fill);
        }
        pattern(canvas, tileSize, tileSize, 128, 26);
    });

    /// <summary>
    /// Faint rounded dice and stars on a grid whose period divides the picture, drawn again one
    /// period over at the edges so a tile repeats without seams.
    /// </summary>
    private static void pattern(SKCanvas canvas, int width, int height, int step, byte alpha)
    {
        using var ink = Draw.stroke(SKColors.White.WithAlpha(alpha), 5);
        using var dot = Draw.fill(SKColors.White.WithAlpha(alpha));
        for (var gy = -1; gy <= height / step; gy++)
        {
            for (var gx = -1; gx <= width / step; gx++)
            {
                var x = gx * step + step / 2f;
                var y = gy * step + step / 2f;
                var odd = (gx + gy) % 2 != 0;
                foreach (var (ox, oy) in new[] { (0, 0), (width, 0), (0, height), (width, height), (-width, 0), (0, -height) })
                {
                    if (odd)
                    {
                        using var star = Draw.softStar(x + ox, y + oy, step * 0.2f, step * 0.09f);
                        canvas.DrawPath(star, dot);
                        continue;
                    }
                    canvas.Save();
                    canvas.Translate(x + ox, y + oy);
                    canvas.RotateDegrees(15);
                    var s = step * 0.22f;
                    canvas.DrawRoundRect(new SKRect(-s, -s, s, s), s * 0.35f, s * 0.35f, ink);
                    canvas.DrawCircle(-s * 0.45f, -s * 0.45f, s * 0.16f, dot);
                    canvas.DrawCircle(s * 0.45f, s * 0.45f, s * 0.16f, dot);
                    canvas.Restore();
                }
            }
        }
    }
}
