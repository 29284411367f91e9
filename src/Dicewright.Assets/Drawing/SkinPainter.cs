/*
 * Draws the interface skins: each method gives Picture.render a canvas size and a drawing
 * callback, and returns the RenderedAsset that comes back. The callbacks work in fixed pixel
 * coordinates and paint back to front, with any shadow first, then the body, then gloss and rim,
 * so the order of calls decides what stays visible. Stretchable skins also pass a NineSlice (left,
 * top, right, bottom). Their corners, gloss and tails are placed against those margins, so moving
 * a coordinate or changing a radius means checking the margins as well. The methods share no state
 * in this class, and AssetGenerator runs them from several threads.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// Stretchable skins for panels, buttons, bubbles and bars (with their slice margins), and the
/// fixed-size toggles, switches, frames and pointer.
/// </summary>
internal static class SkinPainter
{
    /// <summary>
    /// The margins leave a stretchable middle of 68 by 72 pixels (192 - 62 - 62 and 192 - 56 - 64).
    /// They reach past the rounded corners: the left curve ends at x 48 (8 + 40), within the 62
    /// pixel margin, and the bottom curve starts at y 136, below the slice line at 128.
    /// </summary>
    public static RenderedAsset panel() => Picture.render(192, 192, canvas =>
    {
        var body = new SKRect(8, 6, 184, 176);
        Draw.shadow(canvas, body, 40, 6, 7, 80);
        using (var border = Draw.vertical(body.Top, body.Bottom, Ink.rgb(0xD9D2F5), Ink.rgb(0xB9AEE6)))
        {
            canvas.DrawRoundRect(body, 40, 40, border);
        }
        // Inset by 5 on three sides but by 8 at the bottom, so the border shows thicker below. The
        // radius of 35 is the body's 40 less the 5 inset, which keeps the two curves parallel.
        var face = new SKRect(body.Left + 5, body.Top + 5, body.Right - 5, body.Bottom - 8);
        using (var paint = Draw.vertical(face.Top, face.Bottom, SKColors.White, Ink.rgb(0xF4F1FD)))
        {
            canvas.DrawRoundRect(face, 35, 35, paint);
        }
    }, new NineSlice(62, 56, 62, 64));

    public static RenderedAsset darkPanel() => Picture.render(192, 192, canvas =>
    {
        var body = new SKRect(8, 6, 184, 176);
        Draw.shadow(canvas, body, 40, 6, 7, 90);
        using (var paint = Draw.vertical(body.Top, body.Bottom, Ink.rgb(0x6A55C9), Ink.rgb(0x3A2A8E)))
        {
            canvas.DrawRoundRect(body, 40, 40, paint);
        }
        // A 3 pixel stroke reaches 1.5 to each side of its path, so the 2 pixel inset keeps the
        // rim half a pixel within the body.
        using var rim = Draw.stroke(Ink.rgb(0x9C8CF0, 200), 3);
        canvas.DrawRoundRect(new SKRect(body.Left + 2, body.Top + 2, body.Right - 2, body.Bottom - 2), 38, 38, rim);
    }, new NineSlice(62, 56, 62, 64));

    public static RenderedAsset insetPanel() => Picture.render(128, 128, canvas =>
    {
        var body = new SKRect(4, 4, 124, 124);
        using (var paint = Draw.fill(Ink.rgb(0xE9E4F9)))
        {
            canvas.DrawRoundRect(body, 28, 28, paint);
        }
        // The clip confines the blurred stroke to the body; without it the blur would spill into
        // the transparent margin around the panel.
        canvas.Save();
        using var clip = Draw.roundRect(body, 28);
        canvas.ClipPath(clip, antialias: true);
        using var inner = Draw.stroke(Ink.rgb(0x9C8FD0, 110), 8);
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        // The offset makes the panel look sunken: the top run is centred at y 7, inside the body,
        // while the bottom run lies at y 132, past the body's end at 124, so only its blur can
        // reach in.
        canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 8), 28, 28, inner);
        canvas.Restore();
    }, new NineSlice(36, 36, 36, 36));

    /// <summary>A candy button: a raised face over a darker lip, with a gloss on top.</summary>
    public static RenderedAsset button(uint color) => Picture.render(192, 120, canvas =>
    {
        var main = Ink.rgb(color);
        // The lip runs down to y 112 and the face painted over it ends at 100, which leaves a 12
        // pixel dark band as the button's thickness.
        var lip = new SKRect(6, 10, 186, 112);
        Draw.shadow(canvas, lip, 38, 4, 5, 80);
        using (var paint = Draw.fill(Ink.darken(main, 0.3f)))
        {
            canvas.DrawRoundRect(lip, 38, 38, paint);
        }
        var face = new SKRect(6, 4, 186, 100);
        using var faceShape = Draw.roundRect(face, 38);
        using (var paint = Draw.vertical(face.Top, face.Bottom, Ink.lighten(main, 0.28f), main))
        {
            canvas.DrawPath(faceShape, paint);
        }
        canvas.Save();
        canvas.ClipPath(faceShape, antialias: true);
        // The shine fades out above the top slice line, so stretching never cuts it.
        using (var shine = Draw.vertical(face.Top + 6, face.Top + 34, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)))
        {
            canvas.DrawRoundRect(new SKRect(face.Left + 14, face.Top + 6, face.Right - 14, face.Top + 34), 16, 16, shine);
        }
        // The clip has to end here: the rim follows the lip down to y 112, and the face's shape
        // would cut it off at 100.
        canvas.Restore();
        // One outline goes round face and lip together, taking its top from the face and its
        // bottom from the lip. The 1.5 inset is half the stroke width, so the line stays inside
        // their edges.
        using var rim = Draw.stroke(Ink.darken(main, 0.35f), 3);
        canvas.DrawRoundRect(new SKRect(lip.Left + 1.5f, face.Top + 1.5f, lip.Right - 1.5f, lip.Bottom - 1.5f), 37, 37, rim);
    }, new NineSlice(46, 40, 46, 52));

    public static RenderedAsset checkbox(bool on) => Picture.render(96, 96, canvas =>
    {
        var box = new SKRect(8, 6, 88, 84);
        Draw.shadow(canvas, box, 22, 3, 4, 70);
        var color = on ? Ink.rgb(0x2DBE6C) : Ink.rgb(0xFFFFFF);
        // The lip is the box moved down by 4, so only a 4 pixel strip shows below it. The white
        // box takes a fixed lilac here, while the green one darkens its own colour.
        using (var lip = Draw.fill(on ? Ink.darken(color, 0.3f) : Ink.rgb(0xB9AEE6)))
        {
            canvas.DrawRoundRect(new SKRect(box.Left, box.Top + 4, box.Right, box.Bottom + 4), 22, 22, lip);
        }
        using (var paint = Draw.vertical(box.Top, box.Bottom, Ink.lighten(color, 0.25f), color))
        {
            canvas.DrawRoundRect(box, 22, 22, paint);
        }
        if (on)
        {
            using var check = Draw.stroke(SKColors.White, 12);
            using var path = new SKPath();
            path.MoveTo(28, 46);
            path.LineTo(42, 60);
            path.LineTo(68, 30);
            canvas.DrawPath(path, check);
        }
        else
        {
            // The 2 pixel inset is half the stroke width, so the rim ends flush with the box, and
            // the radius drops from 22 to 20 to match.
            using var rim = Draw.stroke(Ink.rgb(0xB9AEE6), 4);
            canvas.DrawRoundRect(new SKRect(box.Left + 2, box.Top + 2, box.Right - 2, box.Bottom - 2), 20, 20, rim);
        }
    });

    public static RenderedAsset toggleSwitch(bool on) => Picture.render(160, 88, canvas =>
    {
        var track = new SKRect(8, 12, 152, 76);
        var color = on ? Ink.rgb(0x2DBE6C) : Ink.rgb(0xC9C2E6);
        // Darker at the top than at the bottom, the reverse of the raised skins, so the track
        // reads as a groove under the knob.
        using (var paint = Draw.vertical(track.Top, track.Bottom, Ink.darken(color, 0.12f), Ink.lighten(color, 0.1f)))
        {
            canvas.DrawRoundRect(track, 32, 32, paint);
        }
        // The knob is centred on the middle of a rounded end: x 120 when on, 40 when off. Its
        // radius of 28 against the track's 32 leaves 4 pixels of track showing beyond it.
        var knobX = on ? track.Right - 32 : track.Left + 32;
        using var knob = Draw.circle(knobX, 42, 28);
        Draw.shadow(canvas, knob, 3, 3, 90);
        using (var paint = Draw.vertical(14, 70, SKColors.White, Ink.rgb(0xEAE6F7)))
        {
            canvas.DrawPath(knob, paint);
        }
    });

    /// <summary>A speech bubble whose tail sits inside the bottom-left slice, so stretching keeps it whole.</summary>
    public static RenderedAsset speechBubble() => Picture.render(192, 144, canvas =>
    {
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRect(6, 4, 186, 108), 36, 36);
        // The two base points lie inside the rounded body and only the tip at y 138 sticks out.
        // With x from 22 to 50 and y from 96, the tail stays within the left margin of 56 and
        // below the bottom slice line at y 68 (144 - 76).
        using var sharpTail = Draw.polygon(new SKPoint(22, 96), new SKPoint(24, 138), new SKPoint(50, 100));
        using var tail = new SKPath();
        // The corner effect is baked into a new path before the union, so it rounds the tail alone
        // and leaves the body's own curves as they are.
        using (var effect = SKPathEffect.CreateCorner(6))
        using (var tool = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill })
        {
            tool.GetFillPath(sharpTail, tail);
        }
        // Merging both shapes gives one outline; stroked separately, the rim would draw a line
        // across the joint.
        using var whole = shape.Op(tail, SKPathOp.Union);
        Draw.shadow(canvas, whole, 4, 4, 70);
        using (var paint = Draw.vertical(4, 138, SKColors.White, Ink.rgb(0xF1EEFB)))
        {
            canvas.DrawPath(whole, paint);
        }
        using var rim = Draw.stroke(Ink.rgb(0xC9C2E6), 3);
        canvas.DrawPath(whole, rim);
    }, new NineSlice(56, 42, 52, 76));

    /// <summary>
    /// The radius of 20 is half the height of 40, so the ends are half circles. The left one ends
    /// at x 22, exactly the left margin, and 2 rows (44 - 21 - 21) remain to stretch vertically.
    /// </summary>
    public static RenderedAsset barTrack() => Picture.render(96, 44, canvas =>
    {
        var r = new SKRect(2, 2, 94, 42);
        using (var paint = Draw.vertical(r.Top, r.Bottom, Ink.rgb(0x2A1F5E), Ink.rgb(0x4A3A8E)))
        {
            canvas.DrawRoundRect(r, 20, 20, paint);
        }
    }, new NineSlice(22, 21, 22, 21));

    public static RenderedAsset barFill() => Picture.render(96, 44, canvas =>
    {
        // Sits 2 pixels inside barTrack's rectangle on each side. Its round end also finishes at x
        // 22 (4 + 18), so both bars can use the same margins.
        var r = new SKRect(4, 4, 92, 40);
        using var shape = Draw.roundRect(r, 18);
        using (var paint = Draw.vertical(r.Top, r.Bottom, Ink.rgb(0xFFE27A), Ink.rgb(0xF59A0B)))
        {
            canvas.DrawPath(shape, paint);
        }
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        using var shine = Draw.fill(SKColors.White.WithAlpha(110));
        // The gloss spans y 8 to 18, above the top slice line at 21, so it keeps its thickness
        // when the bar grows taller.
        canvas.DrawRoundRect(new SKRect(12, 8, 84, 18), 5, 5, shine);
        canvas.Restore();
    }, new NineSlice(22, 21, 22, 21));

    /// <summary>White ring drawn around a round picture.</summary>
    public static RenderedAsset avatarFrame() => Picture.render(256, 256, canvas =>
    {
        using var ring = Draw.stroke(SKColors.White, 14);
        using (var shade = Draw.stroke(new SKColor(20, 10, 50, 70), 14))
        {
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            // The shade is centred 4 pixels lower than the ring and painted first, so it shows
            // only as a soft shadow along the ring's edges.
            canvas.DrawCircle(128, 132, 114, shade);
        }
        canvas.DrawCircle(128, 128, 114, ring);
        using var inner = Draw.stroke(Ink.rgb(0xC9C2E6), 3);
        canvas.DrawCircle(128, 128, 106.5f, inner);
    });

    /// <summary>An opaque white disc: the mask that cuts an avatar round.</summary>
    public static RenderedAsset avatarMask() => Picture.render(256, 256, canvas =>
    {
        using var disc = Draw.fill(SKColors.White);
        // A radius of 120 falls within avatarFrame's ring (107 to 121), so at equal size the ring
        // covers the cut edge of the picture.
        canvas.DrawCircle(128, 128, 120, disc);
    });

    /// <summary>The turn timer ring, white for tinting; the engine fills it radially.</summary>
    public static RenderedAsset timerRing() => Picture.render(256, 256, canvas =>
    {
        using var ring = Draw.stroke(SKColors.White, 18);
        ring.StrokeCap = SKStrokeCap.Butt;
        canvas.DrawCircle(128, 128, 116, ring);
    });

    /// <summary>The finishing-place badge on the board, white so the game can tint or hide it.</summary>
    public static RenderedAsset placeBadge() => Picture.render(128, 128, canvas =>
    {
        using var star = Draw.softStar(64, 66, 60, 44, 10, 0.3f);
        Draw.shadow(canvas, star, 3, 4, 70);
        // The gradient runs from 6 to 126, which is the star's centre height of 66 plus and minus
        // 60.
        using (var paint = Draw.vertical(6, 126, SKColors.White, Ink.rgb(0xE4E0F2)))
        {
            canvas.DrawPath(star, paint);
        }
        using var rim = Draw.stroke(Ink.rgb(0xC9C2E6), 3);
        canvas.DrawCircle(64, 66, 40, rim);
    });

    /// <summary>The bobbing arrow that points at the die on the player's turn.</summary>
    public static RenderedAsset arrow() => Picture.render(96, 112, canvas =>
    {
        using var path = Draw.polygon(new SKPoint(30, 6), new SKPoint(66, 6), new SKPoint(66, 52), new SKPoint(88, 52),
            new SKPoint(48, 104), new SKPoint(8, 52), new SKPoint(30, 52));
        using var effect = SKPathEffect.CreateCorner(8);
        using var shaped = new SKPath();
        using (var tool = new SKPaint { PathEffect = effect })
        {
            // Bakes the rounded corners into a path, so the shadow, fill and rim all follow the
            // same outline.
            tool.GetFillPath(path, shaped);
        }
        Draw.shadow(canvas, shaped, 4, 4, 80);
        // An outline of 0 makes solid skip its own derived edge; the rim below uses a chosen
        // colour instead.
        Shapes.solid(canvas, shaped, Ink.rgb(0xFFC21F), 0, 0.4f);
        using var rim = Draw.stroke(Ink.rgb(0xC77A06), 4);
        canvas.DrawPath(shaped, rim);
    }, pivotY: 1f);

    /// <summary>A title ribbon: folded ends in the side slices, a plain band that stretches between them.</summary>
    public static RenderedAsset ribbon() => Picture.render(256, 112, canvas =>
    {
        var red = Ink.rgb(0xF2495C);
        foreach (var s in new[] { -1f, 1f })
        {
            var edge = s < 0 ? 6f : 250f;
            // The right side mirrors the left on the 256 pixel width (256 - 52 = 204). There the
            // outer edge is the larger x, hence the Min and Max below.
            var inner = s < 0 ? 52f : 204f;
            // Square ends: a notch would cut through the middle rows that stretch upwards.
            using var tail = new SKPath();
            tail.AddRoundRect(new SKRect(Math.Min(edge, inner), 34, Math.Max(edge, inner), 96), 6, 6);
            Shapes.solid(canvas, tail, Ink.darken(red, 0.18f), 0, 0.1f);
            // A dark triangle under the band's lower edge at y 84, reaching inwards to x 60 or
            // 196. Both lie within the 72 pixel side margins, so the fold is not stretched.
            using var fold = Draw.polygon(new SKPoint(inner, 84), new SKPoint(s < 0 ? 60 : 196, 96), new SKPoint(inner, 96));
            using var shade = Draw.fill(Ink.darken(red, 0.45f));
            canvas.DrawPath(fold, shade);
        }
        // Painted after the tails to cover their inner ends from x 36; the tails still show 12
        // pixels below it (96 against 84).
        var band = new SKRect(36, 14, 220, 84);
        Draw.shadow(canvas, band, 10, 4, 4, 70);
        using (var paint = Draw.vertical(band.Top, band.Bottom, Ink.lighten(red, 0.25f), red))
        {
            canvas.DrawRoundRect(band, 10, 10, paint);
        }
        // The shine reaches zero at y 40 (14 + 26), exactly the top slice line, so no part of it
        // stretches vertically.
        using (var shine = Draw.vertical(band.Top + 4, band.Top + 26, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)))
        {
            canvas.DrawRect(new SKRect(band.Left + 8, band.Top + 4, band.Right - 8, band.Top + 26), shine);
        }
        // Solid edge lines rather than dashes: a dash pattern would not survive stretching.
        using var stitch = Draw.stroke(SKColors.White.WithAlpha(150), 2);
        stitch.StrokeCap = SKStrokeCap.Butt;
        // The lines at y 22 and 76 lie in the top and bottom slices (above 40 and below 72), so
        // they lengthen with the ribbon but keep their thickness.
        canvas.DrawLine(band.Left + 8, band.Top + 8, band.Right - 8, band.Top + 8, stitch);
        canvas.DrawLine(band.Left + 8, band.Bottom - 8, band.Right - 8, band.Bottom - 8, stitch);
    }, new NineSlice(72, 40, 72, 40));
}
