/*
 * Draws one cartoon animal per call from a record of species, fur colour, face and extras. The
 * paint method works from back to front, and three switches on the species slot the differences in
 * between the shared steps. The first puts ears, horns and manes behind the head, the second puts
 * markings on it, and the third adds the nose, beak or trunk and the mouth. The second switch also
 * changes locals that later steps read, so the order matters for values as well as for overlap.
 * Frog alone leaves early, after drawing its own eyes, cheeks and mouth.
 */
using SkiaSharp;
using static Dicewright.Assets.Drawing.FaceParts;

namespace Dicewright.Assets.Drawing;

/// <summary>Round-faced cartoon animals for the avatar sheet.</summary>
internal static class AnimalPainter
{
    /// <summary>
    /// A new member compiles without any change to the switches below: it gets the plain oval head,
    /// the default pale muzzle, the default nose and mouth, and cheeks, but no ears or markings
    /// until it has cases of its own.
    /// </summary>
    public enum Species
    {
        Cat, Dog, Bear, Panda, Fox, Rabbit, Pig, Frog, Lion, Tiger, Koala, Monkey, Owl, Penguin,
        Chick, Cow, Sheep, Unicorn, Elephant, Dragon, Raccoon, Mouse, Monster,
    }

    /// <summary>
    /// Some species override parts of this record. Monster ignores the eyes, Owl, Penguin and Chick
    /// have a beak in place of the mouth, and Elephant has a fixed tiny mouth. Bow and glasses work
    /// for all species.
    /// </summary>
    public sealed record Animal(Species species, uint fur, Eyes eyes, Mouth mouth, bool bow = false, bool glasses = false);

    /// <summary>
    /// Centre and radii of the head, which spans x 52 to 204 and y 72 to 212. Nearly all features
    /// are offsets from these values, so changing one moves or reshapes the whole face together.
    /// </summary>
    private const float cx = 128;
    private const float cy = 142;
    private const float rx = 76;
    private const float ry = 70;

    /// <summary>
    /// Coordinates are fixed around the head centre, so a caller that wants the animal elsewhere
    /// must transform the canvas first. The rotations made inside are each undone by a matching
    /// Restore.
    /// </summary>
    public static void paint(SKCanvas canvas, Animal a)
    {
        var fur = Ink.rgb(a.fur);
        var light = Ink.lighten(fur, 0.6f);
        var pink = Ink.rgb(0xFF9DB5);
        var head = new SKRect(cx - rx, cy - ry, cx + rx, cy + ry);
        // The eye line, at y 134. The accessories method repeats this offset and the spread of 28
        // for the glasses, so a change here has to be made there too.
        var eyeY = cy - 8;
        var spread = 28f;
        // Stays true unless the marking switch paints its own pale face area, as it does for
        // Monkey, Penguin and Owl; the shared muzzle oval is then skipped.
        var muzzle = true;
        var noseColor = Ink.rgb(0x3A2440);

        // Body stub so the head does not float.
        using (var body = new SKPath())
        {
            // The vertical range is absolute and not tied to cy. The top at 206 lies 6 pixels
            // above the chin at 212, so the head covers the join; moving the head down or up
            // changes that overlap.
            body.AddOval(new SKRect(cx - 70, 206, cx + 70, 300));
            Shapes.solid(canvas, body, a.species == Species.Penguin ? Ink.rgb(0x2B2F45) : Ink.darken(fur, 0.05f), 0, 0.15f);
        }

        // Whatever is drawn here is partly covered by the face that follows, which hides the base
        // of each ear or horn. Frog, Penguin and Chick have no case because nothing shows behind
        // their heads.
        switch (a.species)
        {
            case Species.Cat:
            case Species.Fox:
            case Species.Tiger:
            {
                // Stretches only the ear tips. A fox's outer tip is at 142 - 70 - 42.5 = 29.5,
                // against 38 for a cat or tiger, while the base corners stay where they are inside
                // the head oval.
                var tall = a.species == Species.Fox ? 1.25f : 1f;
                // The factor s mirrors a piece about the centre line: -1 gives the left side and 1
                // the right. The same loop is used for paired features throughout the class.
                foreach (var s in new[] { -1f, 1f })
                {
                    using var ear = Draw.polygon(new SKPoint(cx + s * 70, cy - 20), new SKPoint(cx + s * 58, cy - ry - 34 * tall), new SKPoint(cx + s * 18, cy - ry + 6));
                    // Rounds the corners when the triangle is painted, leaving the path itself
                    // sharp. Both the outer and the inner ear use this one effect, so it must live
                    // until the second is drawn.
                    using var effect = SKPathEffect.CreateCorner(10);
                    using var paint = Draw.fill(Ink.darken(fur, 0.05f));
                    paint.PathEffect = effect;
                    canvas.DrawPath(ear, paint);
                    using var inner = Draw.polygon(new SKPoint(cx + s * 60, cy - 34), new SKPoint(cx + s * 55, cy - ry - 18 * tall), new SKPoint(cx + s * 30, cy - ry + 10));
                    using var innerPaint = Draw.fill(a.species == Species.Fox ? Ink.rgb(0x3A2440) : pink);
                    innerPaint.PathEffect = effect;
                    canvas.DrawPath(inner, innerPaint);
                }
                break;
            }
            case Species.Bear:
            case Species.Panda:
            case Species.Koala:
            case Species.Mouse:
            case Species.Raccoon:
            case Species.Monkey:
            {
                // Ear radius, then vertical and horizontal distance from the head centre; note
                // that the vertical one comes first. Negative dy is upwards: a mouse's ears sit at
                // y 90, while a monkey's, with dy 8, sit at y 150 beside the head.
                var (r, dy, dx) = a.species switch
                {
                    Species.Koala => (38f, -34f, 66f),
                    Species.Mouse => (40f, -52f, 56f),
                    Species.Monkey => (26f, 8f, 80f),
                    Species.Raccoon => (24f, -56f, 52f),
                    _ => (26f, -54f, 58f),
                };
                var earColor = a.species == Species.Panda ? Ink.rgb(0x2B2B3A) : Ink.darken(fur, 0.08f);
                foreach (var s in new[] { -1f, 1f })
                {
                    using var ear = Draw.circle(cx + s * dx, cy + dy, r);
                    Shapes.solid(canvas, ear, earColor, 0, 0.2f);
                    using var inner = Draw.fill(a.species == Species.Panda ? Ink.rgb(0x4A4A5E) : a.species == Species.Koala ? Ink.rgb(0xF3EDF7) : pink);
                    canvas.DrawCircle(cx + s * dx, cy + dy + 2, r * 0.55f, inner);
                }
                break;
            }
            case Species.Rabbit:
                foreach (var s in new[] { -1f, 1f })
                {
                    canvas.Save();
                    // Turns around a point low in the ear, so the base stays put while the tip
                    // leans outwards. Save and Restore keep the left ear's turn from adding to the
                    // right one's.
                    canvas.RotateDegrees(s * 10, cx + s * 30, cy - 50);
                    using var ear = new SKPath();
                    ear.AddRoundRect(new SKRect(cx + s * 30 - 20, cy - ry - 92, cx + s * 30 + 20, cy - 30), 20, 20);
                    Shapes.solid(canvas, ear, fur, 0, 0.2f);
                    using var inner = Draw.fill(pink);
                    canvas.DrawRoundRect(new SKRect(cx + s * 30 - 9, cy - ry - 78, cx + s * 30 + 9, cy - 44), 9, 9, inner);
                    canvas.Restore();
                }
                break;
            case Species.Dog:
                // Nothing goes behind a dog's head. Its ears hang in front, so they are drawn near
                // the end of the method, once the face is finished.
                break;
            case Species.Pig:
            case Species.Cow:
                foreach (var s in new[] { -1f, 1f })
                {
                    if (a.species == Species.Cow)
                    {
                        using var horn = Draw.polygon(new SKPoint(cx + s * 30, cy - ry + 10), new SKPoint(cx + s * 58, cy - ry - 22), new SKPoint(cx + s * 52, cy - ry + 16));
                        using var effect = SKPathEffect.CreateCorner(8);
                        using var paint = Draw.fill(Ink.rgb(0xF6E7C1));
                        paint.PathEffect = effect;
                        canvas.DrawPath(horn, paint);
                    }
                    canvas.Save();
                    canvas.RotateDegrees(s * 35, cx + s * 70, cy - 40);
                    using var ear = new SKPath();
                    ear.AddOval(new SKRect(cx + s * 70 - 16, cy - 60, cx + s * 70 + 16, cy - 20));
                    Shapes.solid(canvas, ear, Ink.darken(fur, 0.06f), 0, 0.2f);
                    canvas.Restore();
                }
                break;
            case Species.Lion:
            {
                // The mane has to come before the ears, which sit on top of it, and both before
                // the face, which covers the middle and leaves the mane showing as a ring.
                using var mane = Shapes.scallops(cx, cy, 86, 22, 16);
                Shapes.solid(canvas, mane, Ink.rgb(0xC8621A), 0, 0.3f);
                foreach (var s in new[] { -1f, 1f })
                {
                    using var ear = Draw.circle(cx + s * 56, cy - 56, 20);
                    Shapes.solid(canvas, ear, fur, 0, 0.2f);
                }
                break;
            }
            case Species.Sheep:
            {
                foreach (var s in new[] { -1f, 1f })
                {
                    canvas.Save();
                    // The negative factor turns each ear the opposite way to the other species'
                    // ears, so the outer ends lift a little on both sides.
                    canvas.RotateDegrees(s * -20, cx + s * 84, cy - 6);
                    using var ear = new SKPath();
                    ear.AddOval(new SKRect(cx + s * 84 - 24, cy - 16, cx + s * 84 + 24, cy + 6));
                    Shapes.solid(canvas, ear, fur, 0, 0.2f);
                    canvas.Restore();
                }
                // Drawn before the face, so the head oval hides the lower part of the wool and
                // only the part above the forehead remains visible.
                using var wool = Shapes.scallops(cx, cy - 40, 56, 24, 10, 180);
                Shapes.solid(canvas, wool, Ink.rgb(0xFFFFFF), 0, 0);
                break;
            }
            case Species.Unicorn:
            {
                // This mane is deliberately one-sided in its coordinates: it runs from 20 to 100
                // pixels right of the centre, and the face then covers the part within the head,
                // leaving a strip along the right edge.
                using var mane = new SKPath();
                mane.AddOval(new SKRect(cx + 20, cy - ry - 10, cx + 100, cy + 40));
                using var manePaint = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy - ry), new SKPoint(0, cy + 40),
                        [Ink.rgb(0xFF7BB0), Ink.rgb(0xB58CFF), Ink.rgb(0x6FD3FF)], SKShaderTileMode.Clamp),
                };
                canvas.DrawPath(mane, manePaint);
                foreach (var s in new[] { -1f, 1f })
                {
                    using var ear = Draw.polygon(new SKPoint(cx + s * 54, cy - 40), new SKPoint(cx + s * 50, cy - ry - 22), new SKPoint(cx + s * 24, cy - ry + 6));
                    using var effect = SKPathEffect.CreateCorner(8);
                    using var paint = Draw.fill(Ink.darken(fur, 0.04f));
                    paint.PathEffect = effect;
                    canvas.DrawPath(ear, paint);
                }
                break;
            }
            case Species.Elephant:
                foreach (var s in new[] { -1f, 1f })
                {
                    using var ear = new SKPath();
                    // The outer ear reaches 114 pixels from the centre, well past the head's 76.
                    // The inner oval is centred 4 pixels further out, so more of it stays visible
                    // beside the face.
                    ear.AddOval(new SKRect(cx + s * 74 - 40, cy - 58, cx + s * 74 + 40, cy + 40));
                    Shapes.solid(canvas, ear, Ink.darken(fur, 0.06f), 0, 0.15f);
                    using var inner = Draw.fill(Ink.rgb(0xF7B6C8));
                    canvas.DrawOval(new SKRect(cx + s * 78 - 24, cy - 40, cx + s * 78 + 24, cy + 24), inner);
                }
                break;
            case Species.Dragon:
                foreach (var s in new[] { -1f, 1f })
                {
                    using var horn = Draw.polygon(new SKPoint(cx + s * 26, cy - ry + 8), new SKPoint(cx + s * 44, cy - ry - 30), new SKPoint(cx + s * 52, cy - ry + 18));
                    using var effect = SKPathEffect.CreateCorner(6);
                    using var paint = Draw.fill(Ink.rgb(0xFFD75E));
                    paint.PathEffect = effect;
                    canvas.DrawPath(horn, paint);
                }
                break;
            case Species.Owl:
                foreach (var s in new[] { -1f, 1f })
                {
                    using var tuft = Draw.polygon(new SKPoint(cx + s * 66, cy - 30), new SKPoint(cx + s * 70, cy - ry - 26), new SKPoint(cx + s * 26, cy - ry + 8));
                    using var effect = SKPathEffect.CreateCorner(8);
                    using var paint = Draw.fill(Ink.darken(fur, 0.12f));
                    paint.PathEffect = effect;
                    canvas.DrawPath(tuft, paint);
                }
                break;
            case Species.Monster:
                foreach (var s in new[] { -1f, 1f })
                {
                    using var stalk = Draw.stroke(Ink.darken(fur, 0.15f), 6);
                    canvas.DrawLine(cx + s * 24, cy - ry + 10, cx + s * 40, cy - ry - 26, stalk);
                    // The ball is centred 2 pixels above the end of the stalk and has a radius of
                    // 10, so it covers the line's end.
                    using var ball = Draw.circle(cx + s * 40, cy - ry - 28, 10);
                    Shapes.solid(canvas, ball, Ink.rgb(0xFFD75E), 0, 0.3f);
                }
                break;
        }

        // The face.
        using (var face = new SKPath())
        {
            if (a.species == Species.Frog)
            {
                // Frog has a wider, flatter head than the shared oval: 168 pixels across instead
                // of 152, with the top lowered to y 90. The two bulges that carry the eyes rise
                // above it.
                face.AddOval(new SKRect(cx - 84, cy - 52, cx + 84, cy + ry));
                foreach (var s in new[] { -1f, 1f })
                {
                    using var bulge = Draw.circle(cx + s * 38, cy - 54, 32);
                    // Op returns a new path, so the result is copied back into the emptied face
                    // and the temporary is freed. The second pass joins the right bulge to a face
                    // that already has the left, and the shading then treats head and bulges as
                    // one shape.
                    var joined = face.Op(bulge, SKPathOp.Union);
                    face.Reset();
                    face.AddPath(joined);
                    joined.Dispose();
                }
            }
            else if (a.species == Species.Penguin)
            {
                face.AddOval(head);
            }
            else
            {
                face.AddOval(head);
            }
            Shapes.solid(canvas, face, fur, 0, 0.18f);
        }

        switch (a.species)
        {
            case Species.Panda:
                using (var patch = Draw.fill(Ink.rgb(0x2B2B3A)))
                {
                    foreach (var s in new[] { -1f, 1f })
                    {
                        canvas.Save();
                        // Turns each patch about its eye so that the upper end leans towards the
                        // nose and the lower end outwards, which gives the drooping look.
                        canvas.RotateDegrees(s * -25, cx + s * spread, eyeY);
                        canvas.DrawOval(new SKRect(cx + s * spread - 20, eyeY - 24, cx + s * spread + 20, eyeY + 22), patch);
                        canvas.Restore();
                    }
                }
                // Only the default branch of the nose switch reads this colour, and Panda ends up
                // there.
                noseColor = Ink.rgb(0x2B2B3A);
                break;
            case Species.Raccoon:
                using (var mask = Draw.fill(Ink.rgb(0x3B3550)))
                {
                    using var band = new SKPath();
                    // The band ends at cy + 10 and the muzzle starts at cy + 4, so the muzzle,
                    // painted later, overlaps its lower edge in the middle.
                    band.AddRoundRect(new SKRect(cx - 66, eyeY - 20, cx + 66, eyeY + 18), 18, 18);
                    canvas.DrawPath(band, mask);
                }
                break;
            case Species.Tiger:
                using (var stripe = Draw.stroke(Ink.rgb(0x3A2440), 8))
                {
                    canvas.DrawLine(cx, cy - ry + 4, cx, cy - ry + 26, stripe);
                    canvas.DrawLine(cx - 18, cy - ry + 8, cx - 14, cy - ry + 26, stripe);
                    canvas.DrawLine(cx + 18, cy - ry + 8, cx + 14, cy - ry + 26, stripe);
                    foreach (var s in new[] { -1f, 1f })
                    {
                        canvas.DrawLine(cx + s * rx, cy - 4, cx + s * (rx - 22), cy + 2, stripe);
                        canvas.DrawLine(cx + s * (rx - 2), cy + 18, cx + s * (rx - 22), cy + 20, stripe);
                    }
                }
                break;
            case Species.Cow:
                using (var spot = Draw.fill(Ink.rgb(0x3A3347)))
                {
                    canvas.DrawOval(new SKRect(cx - 70, cy - 56, cx - 26, cy - 16), spot);
                    canvas.DrawOval(new SKRect(cx + 30, cy - 64, cx + 62, cy - 36), spot);
                }
                break;
            case Species.Monkey:
            {
                using var facePaint = Draw.fill(Ink.rgb(0xF6D2A8));
                canvas.DrawOval(new SKRect(cx - 44, eyeY - 30, cx - 2, eyeY + 26), facePaint);
                canvas.DrawOval(new SKRect(cx + 2, eyeY - 30, cx + 44, eyeY + 26), facePaint);
                canvas.DrawOval(new SKRect(cx - 52, cy + 4, cx + 52, cy + 62), facePaint);
                // The three ovals above already form the pale face, and the default muzzle would
                // be painted over them in a different colour.
                muzzle = false;
                break;
            }
            case Species.Penguin:
            {
                using var white = Draw.fill(SKColors.White);
                canvas.DrawOval(new SKRect(cx - 48, eyeY - 30, cx + 2, eyeY + 54), white);
                canvas.DrawOval(new SKRect(cx - 2, eyeY - 30, cx + 48, eyeY + 54), white);
                muzzle = false;
                break;
            }
            case Species.Owl:
            {
                using var disc = Draw.fill(Ink.lighten(fur, 0.55f));
                canvas.DrawCircle(cx - 30, eyeY, 30, disc);
                canvas.DrawCircle(cx + 30, eyeY, 30, disc);
                using var belly = Draw.fill(Ink.lighten(fur, 0.35f));
                canvas.DrawOval(new SKRect(cx - 40, cy + 28, cx + 40, cy + ry + 4), belly);
                muzzle = false;
                // Moves the eyes out from 28 to 30 so that they are centred on the two discs.
                spread = 30;
                break;
            }
            case Species.Unicorn:
            {
                // Unlike other horns, this one is drawn after the face, so its base stands in
                // front of the forehead. The gradient covers exactly the horn's height, from tip
                // to base.
                using var horn = Draw.polygon(new SKPoint(cx - 14, cy - ry + 8), new SKPoint(cx, cy - ry - 52), new SKPoint(cx + 14, cy - ry + 8));
                using var gold = Draw.vertical(cy - ry - 52, cy - ry + 8, Ink.rgb(0xFFF3A6), Ink.rgb(0xF5B419));
                canvas.DrawPath(horn, gold);
                using var groove = Draw.stroke(Ink.rgb(0xE39A10), 3);
                canvas.DrawLine(cx - 9, cy - ry - 8, cx + 8, cy - ry - 16, groove);
                canvas.DrawLine(cx - 6, cy - ry - 26, cx + 5, cy - ry - 32, groove);
                break;
            }
            case Species.Lion:
                using (var mane = Draw.fill(Ink.rgb(0xC8621A)))
                {
                    canvas.DrawCircle(cx, cy - ry + 12, 14, mane);
                }
                break;
        }

        // The frog's eyes sit on the bulges at cy - 54, and it has no muzzle or nose, so none of
        // the shared steps below apply. Because of the early return, it must call accessories
        // itself or lose its bow and glasses.
        if (a.species == Species.Frog)
        {
            eyes(canvas, a.eyes, cx, cy - 54, 38, 10);
            cheeks(canvas, cx, cy + 14, 50, 16);
            mouth(canvas, a.mouth, cx, cy + 16, 80);
            accessories(canvas, a);
            return;
        }

        // An empty rectangle means that the species has no muzzle. Monkey, Penguin and Owl still
        // get the default rectangle here and rely on the muzzle flag to suppress it, so both
        // conditions below are needed.
        var muzzleRect = a.species switch
        {
            Species.Pig => new SKRect(cx - 30, cy + 6, cx + 30, cy + 44),
            Species.Cow => new SKRect(cx - 50, cy + 8, cx + 50, cy + 64),
            Species.Koala or Species.Dragon or Species.Monster or Species.Chick or Species.Elephant => SKRect.Empty,
            _ => new SKRect(cx - 40, cy + 4, cx + 40, cy + 58),
        };
        if (muzzle && !muzzleRect.IsEmpty)
        {
            var muzzleColor = a.species switch
            {
                Species.Pig => Ink.rgb(0xFF8FAF),
                Species.Cow => Ink.rgb(0xFFB9C9),
                Species.Sheep => Ink.lighten(fur, 0.25f),
                _ => light,
            };
            Shapes.solidOval(canvas, muzzleRect, muzzleColor, 0, 0.15f);
        }

        if (a.species == Species.Monster)
        {
            // One big eye in the middle.
            using var white = Draw.fill(SKColors.White);
            canvas.DrawCircle(cx, eyeY, 30, white);
            using var rim = Draw.stroke(ink, 4);
            canvas.DrawCircle(cx, eyeY, 30, rim);
            using var pupil = Draw.fill(ink);
            canvas.DrawCircle(cx + 4, eyeY + 4, 14, pupil);
            // The highlight must come after the pupil. Its centre is about 8.5 pixels from the
            // pupil's, and with a radius of 5 it just fits inside the pupil's 14.
            canvas.DrawCircle(cx - 2, eyeY - 2, 5, white);
        }
        else
        {
            eyes(canvas, a.eyes, cx, eyeY, spread, a.species is Species.Owl ? 10 : 9);
        }

        // Runs after the muzzle and eyes so that the nose and mouth lie on top. Mouth heights
        // follow the muzzle: a pig's is at cy + 50, below its snout, which ends at cy + 44, while
        // a cow's at cy + 40 is inside its larger muzzle.
        switch (a.species)
        {
            case Species.Pig:
                using (var hole = Draw.fill(Ink.rgb(0xC2476C)))
                {
                    canvas.DrawOval(new SKRect(cx - 16, cy + 18, cx - 6, cy + 32), hole);
                    canvas.DrawOval(new SKRect(cx + 6, cy + 18, cx + 16, cy + 32), hole);
                }
                mouth(canvas, a.mouth, cx, cy + 50, 36);
                break;
            case Species.Cow:
                using (var hole = Draw.fill(Ink.rgb(0xC2476C)))
                {
                    canvas.DrawOval(new SKRect(cx - 26, cy + 22, cx - 12, cy + 34), hole);
                    canvas.DrawOval(new SKRect(cx + 12, cy + 22, cx + 26, cy + 34), hole);
                }
                mouth(canvas, a.mouth, cx, cy + 40, 40);
                break;
            case Species.Owl:
            case Species.Penguin:
            case Species.Chick:
            {
                using var beak = Draw.polygon(new SKPoint(cx - 14, cy + 8), new SKPoint(cx + 14, cy + 8), new SKPoint(cx, cy + 30));
                using var effect = SKPathEffect.CreateCorner(5);
                using var paint = Draw.fill(Ink.rgb(0xFF9F1C));
                paint.PathEffect = effect;
                canvas.DrawPath(beak, paint);
                if (a.species == Species.Chick)
                {
                    using var tuft = Draw.stroke(Ink.darken(fur, 0.1f), 7);
                    // The arc starts at the left of its oval and sweeps clockwise over the top to
                    // 20 degrees past the right side, leaving an open curl on the crown.
                    canvas.DrawArc(new SKRect(cx - 10, cy - ry - 22, cx + 14, cy - ry + 6), 180, 200, false, tuft);
                }
                break;
            }
            case Species.Elephant:
            {
                using var trunk = new SKPath();
                // The outline goes down the left edge, curls right to the tip, climbs 18 pixels
                // across it and returns up the right edge. The trunk therefore narrows from 32
                // pixels at the top to 18 at the tip.
                trunk.MoveTo(cx - 16, cy + 4);
                trunk.CubicTo(cx - 18, cy + 50, cx - 6, cy + 74, cx + 24, cy + 70);
                trunk.LineTo(cx + 24, cy + 52);
                trunk.CubicTo(cx + 8, cy + 52, cx + 14, cy + 30, cx + 16, cy + 4);
                trunk.Close();
                Shapes.solid(canvas, trunk, Ink.darken(fur, 0.04f), 0, 0.1f);
                // The trunk fills the middle of the face, so the mouth moves 30 pixels to the left
                // of it and takes a fixed shape.
                mouth(canvas, Mouth.Tiny, cx - 30, cy + 44, 28);
                break;
            }
            case Species.Dragon:
                using (var nostril = Draw.fill(Ink.darken(fur, 0.35f)))
                {
                    canvas.DrawCircle(cx - 12, cy + 16, 4, nostril);
                    canvas.DrawCircle(cx + 12, cy + 16, 4, nostril);
                }
                mouth(canvas, a.mouth, cx, cy + 34, 56);
                break;
            case Species.Monster:
                mouth(canvas, a.mouth, cx, cy + 34, 60);
                break;
            case Species.Koala:
            {
                using var nose = new SKPath();
                nose.AddRoundRect(new SKRect(cx - 16, cy - 2, cx + 16, cy + 36), 15, 15);
                Shapes.solid(canvas, nose, Ink.rgb(0x3A3347), 0, 0.25f);
                mouth(canvas, a.mouth, cx, cy + 46, 30);
                break;
            }
            // Shared by the species with a small rounded nose, and by any species without its own
            // case. The local nose colour applies except for Cat, Rabbit and Mouse, which get
            // pink.
            default:
            {
                using var nose = new SKPath();
                nose.AddRoundRect(new SKRect(cx - 12, cy + 10, cx + 12, cy + 26), 8, 8);
                Shapes.solid(canvas, nose, a.species is Species.Cat or Species.Rabbit or Species.Mouse ? Ink.rgb(0xFF6F91) : noseColor, 0, 0.3f);
                mouth(canvas, a.mouth, cx, cy + 32, 40);
                if (a.species is Species.Cat or Species.Tiger or Species.Mouse)
                {
                    using var whisker = Draw.stroke(Ink.rgb(0x3A2440, 150), 2.5f);
                    foreach (var s in new[] { -1f, 1f })
                    {
                        canvas.DrawLine(cx + s * 30, cy + 24, cx + s * 70, cy + 16, whisker);
                        canvas.DrawLine(cx + s * 30, cy + 30, cx + s * 70, cy + 34, whisker);
                    }
                }
                break;
            }
        }
        if (a.species == Species.Dog)
        {
            // Floppy ears in front of the head's sides.
            foreach (var s in new[] { -1f, 1f })
            {
                canvas.Save();
                // Turns the ears about a point near their upper end, so the lower ends swing
                // inwards over the sides of the face.
                canvas.RotateDegrees(s * 18, cx + s * 66, cy - 40);
                using var ear = new SKPath();
                ear.AddRoundRect(new SKRect(cx + s * 70 - 20, cy - 56, cx + s * 70 + 20, cy + 30), 20, 20);
                Shapes.solid(canvas, ear, Ink.darken(fur, 0.3f), 0, 0.15f);
                canvas.Restore();
            }
        }
        if (a.species is not (Species.Penguin or Species.Owl or Species.Monster))
        {
            cheeks(canvas, cx, cy + 18, 46, 14);
        }
        // Comes last so that the glasses lie over the finished eyes and the bow over the head and
        // ears.
        accessories(canvas, a);
    }

    private static void accessories(SKCanvas canvas, Animal a)
    {
        if (a.glasses)
        {
            using var rim = Draw.stroke(Ink.rgb(0x2E2650), 5);
            // Must match the eye positions used in paint: Frog's eyes are higher and further apart
            // than the rest.
            var y = a.species == Species.Frog ? cy - 54 : cy - 8;
            var spread = a.species == Species.Frog ? 38f : 28f;
            canvas.DrawCircle(cx - spread, y, 19, rim);
            canvas.DrawCircle(cx + spread, y, 19, rim);
            // The bridge joins the inner edges of two lenses of radius 19. With a spread of 28 it
            // runs from 9 pixels left of the centre to 9 right; for Frog it is 38 pixels long.
            canvas.DrawLine(cx - spread + 19, y, cx + spread - 19, y, rim);
        }
        if (a.bow)
        {
            // The bow has one fixed place for all species, at (172, 82) on the upper right of the
            // head.
            var bx = cx + 44;
            var by = cy - ry + 10;
            var color = Ink.rgb(0xFF4F93);
            FaceParts.bow(canvas, bx, by, color);
        }
    }
}
