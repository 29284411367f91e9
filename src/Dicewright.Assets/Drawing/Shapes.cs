using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Small shapes more than one painter needs.</summary>
internal static class Shapes
{
    /// <summary>A heart of the given width, centred on (cx, cy).</summary>
    public static SKPath heart(float cx, float cy, float w)
    {
        var h = w * 0.9f;
        var top = cy - h * 0.45f;
        var path = new SKPath();
        path.MoveTo(cx, top + h * 0.28f);
        path.CubicTo(cx - w * 0.1f, top - h * 0.08f, cx - w * 0.55f, top - h * 0.05f, cx - w * 0.5f, top + h * 0.32f);
        path.CubicTo(cx - w * 0.46f, top + h * 0.6f, cx - w * 0.1f, top + h * 0.8f, cx, top + h);
        path.CubicTo(cx + w * 0.1f, top + h * 0.8f, cx + w * 0.46f, top + h * 0.6f, cx + w * 0.5f, top + h * 0.32f);
        path.CubicTo(cx + w * 0.55f, top - h * 0.05f, cx + w * 0.1f, top - h * 0.08f, cx, top + h * 0.28f);
        path.Close();
        return path;
    }

    /// <summary>A lightning bolt fitting the rectangle.</summary>
    public static SKPath bolt(SKRect r)
    {
        SKPoint p(float fx, float fy) => new(r.Left + r.Width * fx, r.Top + r.Height * fy);
        return Draw.polygon(p(0.62f, 0f), p(0.12f, 0.56f), p(0.45f, 0.56f), p(0.3f, 1f), p(0.9f, 0.4f), p(0.55f, 0.4f), p(0.8f, 0f));
    }

    /// <summary>A ring of touching circles around a centre: manes, wool, curls, clouds.</summary>
    public static SKPath scallops(float cx, float cy, float radius, float bump, int count, float startDegrees = 0)
    {
        var path = Draw.circle(cx, cy, radius);
        for (var i = 0; i < count; i++)
        {
            var a = (startDegrees + i * 360f / count) * MathF.PI / 180f;
            using var c = Draw.circle(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a), bump);
            var joined = path.Op(c, SKPathOp.Union);
            path.Dispose();
            path = joined;
        }
        return path;
    }

    /// <summary>A shape filled with a top-lit gradient and outlined in a darker shade of its colour.</summary>
    public static void solid(SKCanvas canvas, SKPath path, SKColor color, float outline = 0, float light = 0.25f)
    {
        var b = path.Bounds;
        using (var paint = Draw.vertical(b.Top, b.Bottom, Ink.lighten(color, light), Ink.darken(color, 0.06f)))
        {
            canvas.DrawPath(path, paint);
        }
        if (outline > 0)
        {
            using var line = Draw.stroke(Ink.darken(color, 0.35f), outline);
            canvas.DrawPath(path, line);
        }
    }

    public static void solidOval(SKCanvas canvas, SKRect r, SKColor color, float outline = 0, float light = 0.25f)
    {
        using var path = new SKPath();
        path.AddOval(r);
        solid(canvas, path, color, outline, light);
    }
}
