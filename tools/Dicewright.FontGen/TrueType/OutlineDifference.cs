using SkiaSharp;

namespace Dicewright.FontGen.TrueType;

/// <summary>
/// The ink of one TrueType outline that another lacks, as a TrueType outline: what is left of a
/// ligature when the letter it starts with is taken away. Skia's path operations do the cutting;
/// crumbs smaller than <see cref="crumb"/> (where the ligature's letter differs a hair from the
/// letter alone) are dropped.
/// </summary>
public static class OutlineDifference
{
    /// <summary>The area, in square font units, under which a piece left over counts as a crumb.</summary>
    public const float crumb = 1500;

    public static List<IReadOnlyList<OutlinePoint>> of(IEnumerable<IReadOnlyList<OutlinePoint>> ink, IEnumerable<IReadOnlyList<OutlinePoint>> lessInk)
    {
        using var a = path(ink);
        using var b = path(lessInk);
        using var rest = a.Op(b, SKPathOp.Difference) ?? throw new InvalidDataException("the outlines cannot be cut");
        return contours(rest);
    }

    private static SKPath path(IEnumerable<IReadOnlyList<OutlinePoint>> outline)
    {
        var p = new SKPath { FillType = SKPathFillType.Winding };
        foreach (var contour in outline)
        {
            if (contour.Count < 2)
                continue;
            // Start on a point on the curve; between two points off it lies one on it, halfway.
            var start = Enumerable.Range(0, contour.Count).FirstOrDefault(i => contour[i].onCurve, -1);
            var pts = (start >= 0
                ? contour.Skip(start).Concat(contour.Take(start)).Select(q => (at: new SKPoint(q.x, q.y), q.onCurve))
                : new[] { (at: mid(contour[0], contour[1]), onCurve: true) }.Concat(contour.Skip(1).Concat(contour.Take(1)).Select(q => (at: new SKPoint(q.x, q.y), q.onCurve))))
                .ToList();
            var n = pts.Count;
            p.MoveTo(pts[0].at);
            var i = 1;
            while (i <= n)
            {
                var q = pts[i % n];
                if (q.onCurve)
                {
                    p.LineTo(q.at);
                    i++;
                    continue;
                }
                var next = pts[(i + 1) % n];
                p.QuadTo(q.at, next.onCurve ? next.at : new SKPoint((q.at.X + next.at.X) / 2, (q.at.Y + next.at.Y) / 2));
                i += next.onCurve ? 2 : 1;
            }
            p.Close();
        }
        return p;
    }

    private static SKPoint mid(OutlinePoint a, OutlinePoint b) => new((a.x + b.x) / 2f, (a.y + b.y) / 2f);

    private static List<IReadOnlyList<OutlinePoint>> contours(SKPath path)
    {
        var result = new List<IReadOnlyList<OutlinePoint>>();
        List<OutlinePoint>? current = null;
        using var it = path.CreateRawIterator();
        var pts = new SKPoint[4];
        SKPathVerb verb;
        void end()
        {
            if (current is { Count: > 2 })
            {
                if (current[^1] == current[0])
                    current.RemoveAt(current.Count - 1);
                if (Math.Abs(area(current)) >= crumb)
                    result.Add(current);
            }
            current = null;
        }
        while ((verb = it.Next(pts)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    end();
                    current = [point(pts[0], true)];
                    break;
                case SKPathVerb.Line:
                    current!.Add(point(pts[1], true));
                    break;
                case SKPathVerb.Quad:
                    current!.Add(point(pts[1], false));
                    current.Add(point(pts[2], true));
                    break;
                case SKPathVerb.Close:
                    end();
                    break;
                default:
                    throw new InvalidDataException("cutting quadratic outlines gave a " + verb + " curve");
            }
        }
        end();
        return result;
    }

    private static OutlinePoint point(SKPoint p, bool onCurve) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Y), onCurve);

    // The polygon's area through all its points: near enough to tell a crumb from a stroke.
    private static double area(List<OutlinePoint> c)
    {
        var s = 0.0;
        for (var i = 0; i < c.Count; i++)
        {
            var (p, q) = (c[i], c[(i + 1) % c.Count]);
            s += (double)p.x * q.y - (double)q.x * p.y;
        }
        return s / 2;
    }
}
