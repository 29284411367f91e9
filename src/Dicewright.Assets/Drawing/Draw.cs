/*
 * Supplies the paints, paths and small effects that the painters combine on their canvases. The
 * factory methods return new SkiaSharp objects that the caller owns and must dispose, while shadow
 * and gloss draw at once and clean up after themselves. Stars are built as polygons, and softStar
 * rounds such a polygon into a new path. Canvas changes made here are wrapped in Save and Restore,
 * so the caller's transform and clip survive.
 */
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The handful of drawing moves every painter uses: flat and shaded fills, outlines, shadows.</summary>
internal static class Draw
{
    public static SKPaint fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A top-to-bottom gradient over the given span.</summary>
    public static SKPaint vertical(float top, float bottom, SKColor upper, SKColor lower) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [upper, lower], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Colors and stops pair up by index, so they need the same length, with stops rising from 0 to
    /// 1.
    /// </summary>
    public static SKPaint vertical(float top, float bottom, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The radius is held at 0.01 or more, so a zero or negative size still yields a usable
    /// gradient. Beyond the radius, Clamp continues the outer colour.
    /// </summary>
    public static SKPaint radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, Math.Max(radius, 0.01f), [inner, outer], SKShaderTileMode.Clamp),
    };

    public static SKPaint radial(SKPoint centre, float radius, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, Math.Max(radius, 0.01f), colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>Paints a soft shadow of the path, offset down.</summary>
    public static void shadow(SKCanvas canvas, SKPath path, float dy, float blur, byte alpha = 70)
    {
        using var paint = fill(new SKColor(20, 10, 50, alpha));
        // The blur is kept above zero because a blur filter needs a positive sigma.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur, 0.1f));
        canvas.Save();
        // Only the canvas moves, so the caller's path is left unchanged and can be drawn in place
        // afterwards.
        canvas.Translate(0, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    public static void shadow(SKCanvas canvas, SKRect rect, float radius, float dy, float blur, byte alpha = 70)
    {
        using var path = roundRect(rect, radius);
        shadow(canvas, path, dy, blur, alpha);
    }

    public static SKPath roundRect(SKRect rect, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        return path;
    }

    public static SKPath circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    public static SKPath polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, true);
        return path;
    }

    /// <summary>A five-pointed star (or any count) centred on (cx, cy).</summary>
    public static SKPath star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = -90)
    {
        // Outer and inner corners alternate, so there are two vertices per point. With five points
        // they lie 36 degrees apart: i = 0 is an outer tip at -90, straight up because y grows
        // downwards, and i = 1 is an inner corner at -54.
        var pts = new SKPoint[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return polygon(pts);
    }

    /// <summary>A star with rounded tips, friendlier than a sharp one.</summary>
    public static SKPath softStar(float cx, float cy, float outer, float inner, int points = 5, float corner = 0.18f)
    {
        using var sharp = star(cx, cy, outer, inner, points);
        // Corner is a share of the outer radius, so rounding keeps its look at any size: 20 * 0.18
        // gives 3.6.
        using var effect = SKPathEffect.CreateCorner(outer * corner);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        // Bakes the rounding into the geometry. The result therefore needs neither the effect nor
        // the paint, both disposed on return, and can be filled, stroked or measured like a plain
        // path.
        paint.GetFillPath(sharp, result);
        return result;
    }

    /// <summary>A white gloss over the upper part of a shape, clipped to it.</summary>
    public static void gloss(SKCanvas canvas, SKPath shape, SKRect bounds, float strength = 0.55f)
    {
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        // The oval covers the middle 76 percent of the width and ends at half height, where its
        // gradient reaches full transparency, so no lower edge shows.
        var glossRect = new SKRect(bounds.Left + bounds.Width * 0.12f, bounds.Top + bounds.Height * 0.04f,
            bounds.Right - bounds.Width * 0.12f, bounds.Top + bounds.Height * 0.5f);
        // Strength must stay within 0 to 1 for the product to fit a byte; 0.7 gives alpha 178.
        using var paint = vertical(glossRect.Top, glossRect.Bottom, SKColors.White.WithAlpha((byte)(255 * strength)), SKColors.White.WithAlpha(0));
        canvas.DrawOval(glossRect, paint);
        canvas.Restore();
    }
}
