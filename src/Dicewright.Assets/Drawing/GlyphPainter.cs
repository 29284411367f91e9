/*
 * Paints a gold coin and a faceted gem by stacking flat and gradient shapes from back to front.
 * The coin and gem methods render them as square assets, while paintCoin and paintGem can draw on
 * any canvas at a given centre. Every measurement in the paint methods is a multiple of r, so the
 * symbols keep their proportions at any size.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The coin and gem symbols that stand for "^" and "*" in text.</summary>
internal static class GlyphPainter
{
    /// <summary>
    /// The centres and radii passed by coin and gem are literals chosen for 128, so changing this
    /// value alone would not rescale the drawings.
    /// </summary>
    public const int size = 128;

    public static RenderedAsset coin() => Picture.render(size, size, canvas => paintCoin(canvas, 64, 64, 58));

    public static void paintCoin(SKCanvas canvas, float cx, float cy, float r)
    {
        // The dark disc sits 0.06r low and the rim above it has radius 0.96r, so it shows mainly
        // as a crescent at the bottom, 0.1r thick, which gives the coin its thickness.
        using (var edge = Draw.fill(Ink.rgb(0xC9730A)))
        {
            canvas.DrawCircle(cx, cy + r * 0.06f, r, edge);
        }
        using (var rim = Draw.vertical(cy - r, cy + r, Ink.rgb(0xFFE58A), Ink.rgb(0xF2A516)))
        {
            canvas.DrawCircle(cx, cy, r * 0.96f, rim);
        }
        // The gradient runs from darker to lighter, the reverse of the rim, which makes the face
        // look sunken.
        using (var face = Draw.vertical(cy - r, cy + r, Ink.rgb(0xFFC93C), Ink.rgb(0xFFE27A)))
        {
            canvas.DrawCircle(cx, cy, r * 0.74f, face);
        }
        using (var ring = Draw.stroke(Ink.rgb(0xE08E0B), r * 0.05f))
        {
            canvas.DrawCircle(cx, cy, r * 0.74f, ring);
        }
        using var star = Draw.softStar(cx, cy + r * 0.04f, r * 0.44f, r * 0.2f);
        using (var starFill = Draw.vertical(cy - r * 0.4f, cy + r * 0.4f, Ink.rgb(0xFFF3B8), Ink.rgb(0xFFB21E)))
        {
            canvas.DrawPath(star, starFill);
        }
        using (var starLine = Draw.stroke(Ink.rgb(0xD9820A), r * 0.05f))
        {
            canvas.DrawPath(star, starLine);
        }
        using var shine = Draw.fill(SKColors.White.WithAlpha(200));
        canvas.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.72f, cx - r * 0.28f, cy - r * 0.5f), shine);
    }

    public static RenderedAsset gem() => Picture.render(size, size, canvas => paintGem(canvas, 64, 66, 58));

    /// <summary>A cut gem: a crown of facets above a pointed pavilion, in bright magenta-violet.</summary>
    public static void paintGem(SKCanvas canvas, float cx, float cy, float r)
    {
        // For the asset, with cy 66 and r 58, the top lies at about 30, the girdle at 56 and the
        // tip at 118.
        var top = cy - r * 0.62f;
        var girdle = cy - r * 0.18f;
        var bottom = cy + r * 0.9f;
        SKPoint tl = new(cx - r * 0.55f, top), tr = new(cx + r * 0.55f, top);
        SKPoint gl = new(cx - r, girdle), gr = new(cx + r, girdle);
        SKPoint tip = new(cx, bottom);
        SKPoint tm = new(cx, top), gm = new(cx, girdle);
        SKPoint gml = new(cx - r * 0.45f, girdle), gmr = new(cx + r * 0.45f, girdle);
        using var outline = Draw.polygon(tl, tr, gr, tip, gl);
        Draw.shadow(canvas, outline, r * 0.06f, r * 0.06f, 90);

        void facet(SKColor color, params SKPoint[] pts)
        {
            using var path = Draw.polygon(pts);
            using var paint = Draw.fill(color);
            canvas.DrawPath(path, paint);
        }
        // Order matters here: the third facet is a triangle lying over half of the first one, so
        // it must come later. Together the seven cover the whole outline.
        facet(Ink.rgb(0xF7A8FF), tl, tm, gml, gl);
        facet(Ink.rgb(0xE978FF), tm, tr, gr, gmr);
        facet(Ink.rgb(0xFFD6FF), tl, tm, gml);
        facet(Ink.rgb(0xF59CFF), tm, gmr, gml);
        facet(Ink.rgb(0xC54BF2), gl, gml, tip);
        facet(Ink.rgb(0xA535E0), gml, gmr, tip);
        facet(Ink.rgb(0x8424C4), gmr, gr, tip);
        // Stroked after the facets, since the inner half of the line would otherwise be painted
        // over.
        using (var line = Draw.stroke(Ink.rgb(0x6A1AA8), r * 0.05f))
        {
            canvas.DrawPath(outline, line);
        }
        using (var facetLine = Draw.stroke(SKColors.White.WithAlpha(120), r * 0.025f))
        {
            canvas.DrawLine(gl, gr, facetLine);
            canvas.DrawLine(gml, tip, facetLine);
            canvas.DrawLine(gmr, tip, facetLine);
        }
        using var sparkle = Draw.star(cx - r * 0.35f, top + r * 0.22f, r * 0.2f, r * 0.05f, 4);
        using var white = Draw.fill(SKColors.White);
        canvas.DrawPath(sparkle, white);
    }
}
