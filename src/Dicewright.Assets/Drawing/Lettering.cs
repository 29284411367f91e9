/*
 * Draws a line of text in three passes over one shaped blob: blurred shadow, outline, then
 * gradient fill. The order matters, since each pass covers part of the one before.
 */
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Text drawn into pictures with the shipped display font, never a font of the machine.</summary>
internal static class Lettering
{
    /// <summary>
    /// Loaded on first use and then shared; a failed load is remembered too, so later calls throw
    /// the same exception.
    /// </summary>
    private static readonly Lazy<SKTypeface> display = new(() =>
    {
        var path = Path.Combine(AssetLibrary.fontsFolder, "Comfortaa-Bold.ttf");
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("the display font cannot be read", path);
    });

    /// <summary>Centred text with an outline and a drop shadow, the casual-game title look.</summary>
    public static void outlined(SKCanvas canvas, string text, float cx, float baseline, float size, SKColor top, SKColor bottom, SKColor outline, float outlineWidth)
    {
        using var font = new SKFont(display.Value, size) { Embolden = false, Subpixel = true };
        var width = font.MeasureText(text);
        var x = cx - width / 2;
        using var blob = SKTextBlob.Create(text, font) ?? throw new InvalidOperationException("cannot shape " + text);
        using (var shadow = Draw.fill(new SKColor(20, 10, 50, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.04f);
            canvas.DrawText(blob, x, baseline + size * 0.07f, shadow);
        }
        // The stroke straddles the glyph edge and the fill then hides its inner half, so a width
        // of 22 shows as 11.
        using (var stroke = Draw.stroke(outline, outlineWidth))
        {
            canvas.DrawText(blob, x, baseline, stroke);
        }
        using var fill = Draw.vertical(baseline - size * 0.75f, baseline, top, bottom);
        canvas.DrawText(blob, x, baseline, fill);
    }
}
