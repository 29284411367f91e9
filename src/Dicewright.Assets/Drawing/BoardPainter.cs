/*
 * Paints the board in layers on a grid of 15 by 15 squares: rim and field first, then the track
 * squares, the four yards and the centre. classify works out what each square is before anything
 * is drawn on it, taking starts, stars, home columns and arrows from SeatPath so that the picture
 * matches the path the pawns follow. paint then sends track squares to trackCell, while yard and
 * centre each cover a whole block of squares. Colours 0 to 3 double as seat numbers, and the
 * quarter-turn order of the corners is built into yard, arrow and centre alike.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>The cross-shaped board: rim, four yards, the track with its safe stars, home columns and centre.</summary>
internal static class BoardPainter
{
    private const int sq = BoardGeometry.squarePixels;
    private const int rim = BoardGeometry.rimPixels;

    public static RenderedAsset render() =>
        Picture.render(BoardGeometry.imagePixels, BoardGeometry.imagePixels, paint);

    /// <summary>
    /// Columns count from the left and rows from the top, inside the rim. The inset is taken off
    /// all four sides, so two neighbours with inset 3 stand 6 pixels apart.
    /// </summary>
    private static SKRect cellRect(int col, int row, float inset = 0) =>
        new(rim + col * sq + inset, rim + row * sq + inset, rim + (col + 1) * sq - inset, rim + (row + 1) * sq - inset);

    private static void paint(SKCanvas canvas)
    {
        float size = BoardGeometry.imagePixels;
        var outer = new SKRect(0, 0, size, size);
        using (var rimPaint = Draw.vertical(0, size, Ink.rgb(0x5B48A8), Ink.rgb(0x2E2163)))
        {
            canvas.DrawRoundRect(outer, 44, 44, rimPaint);
        }
        using (var edge = Draw.stroke(Ink.rgb(0x8C7BE0, 160), 3))
        {
            // The line is pulled in by 3 pixels, and its corner radius drops from 44 to 41 to stay
            // parallel to the outer edge.
            canvas.DrawRoundRect(new SKRect(3, 3, size - 3, size - 3), 41, 41, edge);
        }

        var field = new SKRect(rim, rim, size - rim, size - rim);
        using (var fieldPaint = Draw.fill(Ink.rgb(0xE7E3F7)))
        {
            canvas.DrawRoundRect(field, 18, 18, fieldPaint);
        }

        var kinds = classify();
        for (var col = 0; col < 15; col++)
        {
            for (var row = 0; row < 15; row++)
            {
                var kind = kinds[col, row];
                // Yard and centre squares are skipped here because yard and centre paint those
                // areas whole.
                if (kind.type == CellType.Track)
                {
                    trackCell(canvas, col, row, kind);
                }
            }
        }

        for (var c = 0; c < 4; c++)
        {
            yard(canvas, c);
        }
        centre(canvas);
    }

    private enum CellType { None, Track, Yard, Centre }

    /// <summary>
    /// The defaults are -1 because 0 is a real colour; trackCell tests for &gt;= 0. A kind made by
    /// default instead of through the constructor would carry colour 0.
    /// </summary>
    private readonly record struct CellKind(CellType type, int color = -1, bool star = false, int arrowTo = -1, int arrowColor = -1);

    private static CellKind[,] classify()
    {
        var kinds = new CellKind[15, 15];
        for (var col = 0; col < 15; col++)
        {
            for (var row = 0; row < 15; row++)
            {
                var inArmCols = col is >= 6 and <= 8;
                var inArmRows = row is >= 6 and <= 8;
                // The two arms, columns 6 to 8 and rows 6 to 8, cross in the 3 by 3 centre, so
                // that case must be tested first. What is left is the four 6 by 6 corners. This
                // pass fills every slot, which replaces the zeroed values a new array starts with.
                kinds[col, row] = inArmCols && inArmRows ? new CellKind(CellType.Centre)
                    : inArmCols || inArmRows ? new CellKind(CellType.Track)
                    : new CellKind(CellType.Yard);
            }
        }
        for (var c = 0; c < 4; c++)
        {
            var (sc, sr) = SeatPath.cell(0, c);
            // Steps 0 and 8 on a seat's path get stars; only step 0 also takes the seat's colour.
            // Each with-expression keeps the marks already on the square, so the marks for
            // different seats and steps can be added in any order without erasing one another.
            kinds[sc, sr] = kinds[sc, sr] with { color = c, star = true };
            var (gc, gr) = SeatPath.cell(8, c);
            kinds[gc, gr] = kinds[gc, gr] with { star = true };
            // Steps 51 to 55 are the five squares of the home column, which belong to one seat and
            // take its colour.
            for (var p = 51; p <= 55; p++)
            {
                var (hc, hr) = SeatPath.cell(p, c);
                kinds[hc, hr] = kinds[hc, hr] with { color = c };
            }
            // The square a seat turns home from carries an arrow into its home column.
            var (ec, er) = SeatPath.cell(50, c);
            kinds[ec, er] = kinds[ec, er] with { arrowTo = c, arrowColor = c };
        }
        return kinds;
    }

    private static void trackCell(SKCanvas canvas, int col, int row, CellKind kind)
    {
        var r = cellRect(col, row, 3);
        using var shape = Draw.roundRect(r, 11);
        // A thin darker lip under every square gives the track a pressed-tile look.
        using (var lip = Draw.fill(kind.color >= 0 ? Ink.rgb(AssetPalette.teamDark(kind.color)) : Ink.rgb(0xC9C3E3)))
        {
            // The lip reaches 2 pixels below the tile, which still lies inside the 3 pixel inset
            // of this square. Squares therefore never paint over each other and their drawing
            // order does not matter.
            canvas.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 2), 11, 11, lip);
        }
        if (kind.color >= 0)
        {
            var main = Ink.rgb(AssetPalette.team(kind.color));
            using var paint = Draw.vertical(r.Top, r.Bottom, Ink.lighten(main, 0.22f), main);
            canvas.DrawPath(shape, paint);
        }
        else
        {
            using var paint = Draw.vertical(r.Top, r.Bottom, SKColors.White, Ink.rgb(0xF3F1FB));
            canvas.DrawPath(shape, paint);
        }
        Draw.gloss(canvas, shape, r, kind.color >= 0 ? 0.3f : 0.5f);

        if (kind.star)
        {
            var cx = r.MidX;
            var cy = r.MidY + 1;
            using var starPath = Draw.softStar(cx, cy, sq * 0.36f, sq * 0.16f);
            // A white star shows up on a coloured start square but would vanish on the near-white
            // plain ones, which get a purple star with an outline.
            if (kind.color >= 0)
            {
                using var fill = Draw.fill(SKColors.White);
                canvas.DrawPath(starPath, fill);
            }
            else
            {
                using var fill = Draw.vertical(cy - sq * 0.36f, cy + sq * 0.3f, Ink.rgb(0xB7AEE0), Ink.rgb(0x8F84C8));
                canvas.DrawPath(starPath, fill);
                using var line = Draw.stroke(Ink.rgb(0x7A6FB8), 2);
                canvas.DrawPath(starPath, line);
            }
        }
        if (kind.arrowTo >= 0)
        {
            arrow(canvas, r, kind.arrowTo, Ink.rgb(AssetPalette.team(kind.arrowColor)));
        }
    }

    /// <summary>An arrow pointing from the edge square into colour c's home column (towards the centre).</summary>
    private static void arrow(SKCanvas canvas, SKRect r, int color, SKColor ink)
    {
        canvas.Save();
        // Moving the origin to the middle of the square comes before the rotation, so the arrow
        // turns on the spot. The polygon below is drawn around (0, 0) with its tip upwards: colour
        // 1 points right, 2 down and 3 left.
        canvas.Translate(r.MidX, r.MidY);
        // Colour 0 enters upwards; each next colour is a quarter turn clockwise.
        canvas.RotateDegrees(color * 90f);
        var s = sq * 0.3f;
        using var path = Draw.polygon(
            new SKPoint(0, -s * 1.05f), new SKPoint(s * 0.95f, s * 0.05f), new SKPoint(s * 0.38f, s * 0.05f),
            new SKPoint(s * 0.38f, s * 0.95f), new SKPoint(-s * 0.38f, s * 0.95f), new SKPoint(-s * 0.38f, s * 0.05f),
            new SKPoint(-s * 0.95f, s * 0.05f));
        using var effect = SKPathEffect.CreateCorner(4);
        using var paint = Draw.fill(ink);
        paint.PathEffect = effect;
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    private static void yard(SKCanvas canvas, int color)
    {
        // Colour 0 bottom left, 1 top left, 2 top right, 3 bottom right.
        var left = color is 0 or 1 ? 0 : 9;
        var top = color is 1 or 2 ? 0 : 9;
        var area = new SKRect(rim + left * sq + 4, rim + top * sq + 4, rim + (left + 6) * sq - 4, rim + (top + 6) * sq - 4);
        var main = Ink.rgb(AssetPalette.team(color));
        var dark = Ink.rgb(AssetPalette.teamDark(color));
        using var shape = Draw.roundRect(area, 30);
        Draw.shadow(canvas, shape, 4, 6, 60);
        using (var paint = Draw.vertical(area.Top, area.Bottom, Ink.lighten(main, 0.18f), Ink.darken(main, 0.06f)))
        {
            canvas.DrawPath(shape, paint);
        }
        using (var line = Draw.stroke(dark, 4))
        {
            // Half of the 4 pixel line falls on each side of its path, so pulling the path in by 2
            // keeps the outline flush with the yard's edge; the radius shrinks from 30 to 28 to
            // match.
            canvas.DrawRoundRect(new SKRect(area.Left + 2, area.Top + 2, area.Right - 2, area.Bottom - 2), 28, 28, line);
        }

        var inner = new SKRect(area.MidX - sq * 2.05f, area.MidY - sq * 2.05f, area.MidX + sq * 2.05f, area.MidY + sq * 2.05f);
        using var innerShape = Draw.roundRect(inner, 26);
        Draw.shadow(canvas, innerShape, 3, 4, 60);
        using (var paint = Draw.vertical(inner.Top, inner.Bottom, Ink.rgb(0xFFFFFF), Ink.rgb(0xF1EEFA)))
        {
            canvas.DrawPath(innerShape, paint);
        }

        var light = Ink.rgb(AssetPalette.teamLight(color));
        for (var i = 0; i < 4; i++)
        {
            // The spots are offsets in squares from the middle of the board, given for colour 0
            // and mirrored for the others: across for 2 and 3, up and down for 1 and 2. Colour 2
            // flips both and lands in the opposite corner.
            var (ux, uy) = BoardGeometry.yardSpot(i);
            if (color is 2 or 3)
            {
                ux = -ux;
            }
            if (color is 1 or 2)
            {
                uy = -uy;
            }
            var cx = BoardGeometry.imagePixels / 2f + ux * sq;
            // The offset counts upwards while canvas y grows downwards, hence the minus.
            var cy = BoardGeometry.imagePixels / 2f - uy * sq;
            var radius = sq * 0.62f;
            using (var ring = Draw.fill(Ink.mix(light, main, 0.55f)))
            {
                canvas.DrawCircle(cx, cy, radius, ring);
            }
            using (var hole = Draw.radial(new SKPoint(cx, cy + radius * 0.25f), radius * 0.9f, Ink.lighten(light, 0.4f), light))
            {
                canvas.DrawCircle(cx, cy + 2, radius - 6, hole);
            }
            // A faint inner shadow at the top makes the spot read as a dip the pawn sits in.
            using var shade = Draw.stroke(Ink.mix(light, main, 0.35f).WithAlpha(150), 3);
            // Skia measures angles clockwise from the right, so 200 to 340 degrees is an arc
            // centred on the top of the spot.
            canvas.DrawArc(new SKRect(cx - radius + 7, cy - radius + 8, cx + radius - 7, cy + radius - 4), 200, 140, false, shade);
        }
    }

    private static void centre(SKCanvas canvas)
    {
        // Stretches the rectangle of square (6, 6) to the far corner of (8, 8), which covers the
        // whole 3 by 3 centre without an inset.
        var area = cellRect(6, 6);
        area.Right = cellRect(8, 8).Right;
        area.Bottom = cellRect(8, 8).Bottom;
        var mid = new SKPoint(area.MidX, area.MidY);
        // Corners in the order that puts colour 0's triangle on the bottom edge, 1 left, 2 top, 3 right.
        SKPoint[] corners = [new(area.Right, area.Bottom), new(area.Left, area.Bottom), new(area.Left, area.Top), new(area.Right, area.Top)];
        for (var c = 0; c < 4; c++)
        {
            var a = corners[c];
            // The wrap joins the last corner back to the first: for colour 3 the edge runs from
            // top right to bottom right.
            var b = corners[(c + 1) % 4];
            using var tri = Draw.polygon(a, b, mid);
            var main = Ink.rgb(AssetPalette.team(c));
            var edgeMid = new SKPoint((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(edgeMid, mid, [main, Ink.lighten(main, 0.35f)], SKShaderTileMode.Clamp),
            };
            canvas.DrawPath(tri, paint);
        }
        using (var sep = Draw.stroke(SKColors.White, 4))
        {
            // The diagonals go on after all four triangles to cover the seams between them, and
            // the disc drawn later hides where they cross.
            canvas.DrawLine(corners[0], corners[2], sep);
            canvas.DrawLine(corners[1], corners[3], sep);
            canvas.DrawRect(new SKRect(area.Left + 2, area.Top + 2, area.Right - 2, area.Bottom - 2), sep);
        }
        using var disc = Draw.circle(mid.X, mid.Y, sq * 0.55f);
        Draw.shadow(canvas, disc, 3, 5, 80);
        using (var paint = Draw.vertical(mid.Y - sq * 0.55f, mid.Y + sq * 0.55f, SKColors.White, Ink.rgb(0xE6E1F8)))
        {
            canvas.DrawPath(disc, paint);
        }
        // Despite its name this is a star, with the same proportions as the ones on the track.
        using var crown = Draw.softStar(mid.X, mid.Y + 2, sq * 0.36f, sq * 0.16f);
        using (var paint = Draw.vertical(mid.Y - sq * 0.36f, mid.Y + sq * 0.3f, Ink.rgb(0xFFD75E), Ink.rgb(0xF29A0E)))
        {
            canvas.DrawPath(crown, paint);
        }
    }
}
