/*
 * Builds small pictures in memory from signed distance functions and turns them into textures. The
 * static factories return functions that give a point's distance to an outline, negative inside;
 * shape samples one at each pixel centre and blends the colour into px through over. Call order is
 * paint order, and toTexture copies the buffer as it stands, so it comes last.
 */
using Dicewright.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Content;

/// <summary>
/// Paints simple anti-aliased shapes into a pixel buffer: the menu's icons, its tintable pill and the game's arrow,
/// which the generated set does not carry.
/// </summary>
internal sealed class Painter(int width, int height)
{
    private readonly Rgba[] px = new Rgba[width * height];

    public int width { get; } = width;

    public int height { get; } = height;

    /// <summary>Paints <paramref name="color"/> where the signed distance is negative (edges smoothed over a pixel).</summary>
    public void shape(Func<float, float, float> sdf, Rgba color) => shape(sdf, (_, _) => color);

    public void shape(Func<float, float, float> sdf, Func<float, float, Rgba> color)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var fx = x + 0.5f;
                var fy = y + 0.5f;
                // Coverage is 1 from half a pixel inside the outline, 0.5 on it and 0 from half a
                // pixel outside, so distances must be in pixels.
                var cov = Math.Clamp(0.5f - sdf(fx, fy), 0f, 1f);
                if (cov <= 0)
                    continue;
                var c = color(fx, fy);
                over(x, y, c with { a = c.a * cov });
            }
        }
    }

    private void over(int x, int y, Rgba c)
    {
        ref var d = ref px[(y * width) + x];
        // Stored colours are not multiplied by alpha, so the weighted sum below is divided by the
        // new alpha; zero must leave first. Half-opaque over half-opaque gives 0.5 + 0.5 * 0.5 =
        // 0.75.
        var a = c.a + (d.a * (1 - c.a));
        if (a <= 0)
        {
            d = Rgba.clear;
            return;
        }
        d = new Rgba(
            ((c.r * c.a) + (d.r * d.a * (1 - c.a))) / a,
            ((c.g * c.a) + (d.g * d.a * (1 - c.a))) / a,
            ((c.b * c.a) + (d.b * d.a * (1 - c.a))) / a,
            a);
    }

    public static Func<float, float, float> circle(float cx, float cy, float r)
        => (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    public static Func<float, float, float> ring(float cx, float cy, float r, float thickness)
        => (x, y) => MathF.Abs(MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r) - (thickness / 2);

    public static Func<float, float, float> roundRect(float x0, float y0, float x1, float y1, float radius)
        => (x, y) =>
        {
            var cx = (x0 + x1) / 2;
            var cy = (y0 + y1) / 2;
            // The box shrinks by the radius, which the result takes off again, rounding the
            // corners. For 0..10 with radius 2, hx is 3, and x = 10 at mid-height gives 2 - 2 = 0.
            // Keep the radius within half the shorter side.
            var hx = ((x1 - x0) / 2) - radius;
            var hy = ((y1 - y0) / 2) - radius;
            var qx = MathF.Abs(x - cx) - hx;
            var qy = MathF.Abs(y - cy) - hy;
            var outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };

    /// <summary>A triangle (corners in any order).</summary>
    public static Func<float, float, float> triangle(Vector2 a, Vector2 b, Vector2 c)
        => (x, y) =>
        {
            var p = new Vector2(x, y);
            float edge(Vector2 u, Vector2 v)
            {
                var e = v - u;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
                return Vector2.Dot(p - u, n);
            }
            var s = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            // The largest of the three edge distances is negative only inside all three edges.
            // Corners must differ, as a zero-length edge has no normal.
            var d = MathF.Max(MathF.Max(edge(a, b), edge(b, c)), edge(c, a));
            // The edges' normals point out of the triangle only when its corners run one way round.
            return s < 0 ? MathF.Max(MathF.Max(edge(b, a), edge(c, b)), edge(a, c)) : d;
        };

    /// <summary>A five-pointed star.</summary>
    public static Func<float, float, float> star(float cx, float cy, float r)
        => (x, y) =>
        {
            var a = MathF.Atan2(y - cy, x - cx) + (MathF.PI / 2);
            var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
            var sector = MathF.Tau / 5;
            // The double remainder brings negative angles into 0..sector. t is 1 at a tip (radius
            // r) and 0 midway between tips (0.45 r); the quarter turn above puts one tip towards
            // smaller y.
            var t = MathF.Abs((((a % sector) + sector) % sector) - (sector / 2)) / (sector / 2);
            var edge = r * (0.45f + (0.55f * t * t));
            return d - edge;
        };

    /// <summary>
    /// Each call makes a new texture, which the caller must dispose; colours are premultiplied to
    /// suit the default AlphaBlend.
    /// </summary>
    public Texture2D toTexture(GraphicsDevice device)
    {
        var data = new Color[px.Length];
        for (var i = 0; i < px.Length; i++)
            data[i] = px[i].toPremultiplied();
        var tex = new Texture2D(device, width, height);
        tex.SetData(data);
        return tex;
    }
}
