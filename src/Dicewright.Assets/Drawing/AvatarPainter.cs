/*
 * Draws the avatar sheet in two stages: render paints each index on a private surface in parallel,
 * then pastes the finished images onto one sheet in a plain loop. For each index paintAvatar lays
 * the background first, then picks a robot, a person or an animal from the static tables and hands
 * the figure to the matching painter. The parallel workers share those tables and only read them.
 * Table order decides which picture an index shows, so inserting or moving an entry changes the
 * avatars behind existing indexes.
 */
using Dicewright.Assets.Generation;
using SkiaSharp;
using static Dicewright.Assets.Drawing.AnimalPainter;
using static Dicewright.Assets.Drawing.FaceParts;
using static Dicewright.Assets.Drawing.PersonPainter;

namespace Dicewright.Assets.Drawing;

/// <summary>
/// The sheet of 54 avatars: 8 by 8 cells of 256 pixels, filled from the top row down and left to
/// right. Avatars 0..49 are for players, 50..53 are the computer opponents.
/// </summary>
internal static class AvatarPainter
{
    public const int cell = 256;
    public const int columns = 8;
    public const int count = AssetNames.avatarCount;
    /// <summary>
    /// The sheet is square, 2048 pixels a side, which gives room for 64 cells. A count above that
    /// would paste cells below the bottom edge, because the height follows the columns and not the
    /// count.
    /// </summary>
    public const int sheetPixels = cell * columns;

    /// <summary>
    /// background steps through this table five entries at a time, so its length should share no
    /// factor with 5. With twelve entries all of them get used; with fifteen only entries 0, 5 and
    /// 10 would be.
    /// </summary>
    private static readonly uint[] backgrounds =
    [
        0x7FD3FF, 0xFFB86B, 0xB9A4FF, 0x8BE3A6, 0xFF9CB8, 0xFFE070, 0x7AE0D9, 0xFFA08A,
        0xA3C4FF, 0xD6F07A, 0xF0A6FF, 0x9AD8FF,
    ];

    private const uint skin1 = 0xFFE0C7, skin2 = 0xF7C9A0, skin3 = 0xE0A878, skin4 = 0xC68A5A, skin5 = 0x9A6440, skin6 = 0x6E4528;
    private const uint black = 0x2B2238, brown = 0x6B3E1E, blonde = 0xF5C94B, ginger = 0xD9622B, purple = 0x8B5CF6, blue = 0x3B7BE8, grey = 0xB7B3C6, pink = 0xFF7EB6, teal = 0x1FB5A8, auburn = 0x9A3A22;

    // The computer opponents' robots: body, screen glow, and whether the eyes smile. Up to three
    // computers share a match, each with a robot of its own.
    private static readonly (uint body, uint glow, bool happy)[] robots =
    [
        (0x9FB3D9, 0x5CF2FF, false),
        (0xFFB24D, 0xFFF06B, true),
        (0x7BD389, 0xC8FF6B, true),
        (0xC79BFF, 0xFF8AD8, false),
    ];

    /// <summary>
    /// These 24 entries fill the even indexes 0 to 46.
    /// </summary>
    private static readonly Person[] people =
    [
        new(skin2, Hair.Short, brown, Eyes.Round, Mouth.Smile, Extra.None, 0x3B8DFF),
        new(skin1, Hair.Long, blonde, Eyes.Round, Mouth.Grin, Extra.Bow, 0xFF5FA2),
        new(skin5, Hair.Curly, black, Eyes.Happy, Mouth.Grin, Extra.None, 0xFFC21F),
        new(skin3, Hair.Ponytail, black, Eyes.Round, Mouth.Smile, Extra.Earrings, 0x2DBE6C),
        new(skin1, Hair.Spiky, ginger, Eyes.Wink, Mouth.Tongue, Extra.Freckles, 0xF2495C),
        new(skin4, Hair.Bald, black, Eyes.Round, Mouth.Smile, Extra.Beard, 0x7A5CFF),
        new(skin2, Hair.Bob, purple, Eyes.Round, Mouth.Teeth, Extra.Glasses, 0xFFA03B),
        new(skin6, Hair.Short, black, Eyes.Happy, Mouth.Smile, Extra.Cap, 0x2FB5E8),
        new(skin1, Hair.Pigtails, auburn, Eyes.Round, Mouth.Grin, Extra.Freckles, 0x8BD450),
        new(skin3, Hair.SidePart, brown, Eyes.Round, Mouth.Smile, Extra.Sunglasses, 0x2E2650),
        new(skin5, Hair.Bun, black, Eyes.Round, Mouth.Smile, Extra.Flower, 0xFF7A59),
        new(skin2, Hair.Mohawk, pink, Eyes.Wink, Mouth.Grin, Extra.None, 0x3A3A55),
        new(skin4, Hair.Waves, brown, Eyes.Happy, Mouth.Smile, Extra.Headband, 0x1FB5A8),
        new(skin1, Hair.Short, grey, Eyes.Round, Mouth.Smile, Extra.Glasses, 0x6D8BFF),
        new(skin6, Hair.Curly, brown, Eyes.Round, Mouth.Grin, Extra.Earrings, 0xF2495C),
        new(skin2, Hair.Short, blonde, Eyes.Round, Mouth.Grin, Extra.Headphones, 0xFFC21F),
        new(skin3, Hair.Long, black, Eyes.Wink, Mouth.Smile, Extra.None, 0xB15CFF),
        new(skin5, Hair.Short, black, Eyes.Round, Mouth.Oh, Extra.Beanie, 0xFF8A3B),
        new(skin1, Hair.Bob, ginger, Eyes.Happy, Mouth.Grin, Extra.None, 0x2DBE6C),
        new(skin4, Hair.Spiky, blue, Eyes.Round, Mouth.Smile, Extra.Sunglasses, 0xF04A7A),
        new(skin2, Hair.Bald, grey, Eyes.Happy, Mouth.Smile, Extra.Glasses, 0x5B8A3C),
        new(skin6, Hair.Pigtails, black, Eyes.Round, Mouth.Smile, Extra.Bow, 0x7FD3FF),
        new(skin3, Hair.Waves, teal, Eyes.Round, Mouth.Tongue, Extra.Earrings, 0xFFD23F),
        new(skin1, Hair.SidePart, black, Eyes.Round, Mouth.Grin, Extra.Beard, 0x4466DD),
    ];

    /// <summary>
    /// The first 24 of these 26 entries fill the odd indexes 1 to 47, and the last two fill 48 and
    /// 49. People, animals and robots together must add up to count, and there must be at least as
    /// many animals as people, or paintAvatar would index past the end of this table.
    /// </summary>
    private static readonly Animal[] animals =
    [
        new(Species.Cat, 0xFFA64D, Eyes.Round, Mouth.Cat),
        new(Species.Dog, 0xE0B07A, Eyes.Round, Mouth.Tongue),
        new(Species.Bear, 0xA86B3C, Eyes.Round, Mouth.Smile),
        new(Species.Panda, 0xFFFFFF, Eyes.Round, Mouth.Smile),
        new(Species.Fox, 0xFF7A2E, Eyes.Happy, Mouth.Cat),
        new(Species.Rabbit, 0xF4F0FA, Eyes.Round, Mouth.Cat, bow: true),
        new(Species.Pig, 0xFFB3C6, Eyes.Round, Mouth.Smile),
        new(Species.Frog, 0x6CD45A, Eyes.Round, Mouth.Smile),
        new(Species.Lion, 0xFFC54D, Eyes.Round, Mouth.Cat),
        new(Species.Tiger, 0xFF9A2E, Eyes.Wink, Mouth.Grin),
        new(Species.Koala, 0xA9A7BC, Eyes.Round, Mouth.Smile),
        new(Species.Monkey, 0x9C6238, Eyes.Round, Mouth.Grin),
        new(Species.Owl, 0xB07A4E, Eyes.Big, Mouth.Tiny),
        new(Species.Penguin, 0x2F3450, Eyes.Round, Mouth.Tiny),
        new(Species.Chick, 0xFFD93D, Eyes.Round, Mouth.Tiny),
        new(Species.Cow, 0xFFFFFF, Eyes.Round, Mouth.Smile),
        new(Species.Sheep, 0xF3D9C6, Eyes.Happy, Mouth.Smile),
        new(Species.Unicorn, 0xFFF7FF, Eyes.Happy, Mouth.Smile),
        new(Species.Elephant, 0xA7B4D6, Eyes.Round, Mouth.Smile),
        new(Species.Dragon, 0x4CC38A, Eyes.Round, Mouth.Grin),
        new(Species.Raccoon, 0x9C98AE, Eyes.Big, Mouth.Smile),
        new(Species.Mouse, 0xC9C4D6, Eyes.Round, Mouth.Tiny),
        new(Species.Monster, 0xA46BFF, Eyes.Round, Mouth.Teeth),
        new(Species.Cat, 0x6F6A85, Eyes.Happy, Mouth.Cat, glasses: true),
        new(Species.Dog, 0xFFFFFF, Eyes.Wink, Mouth.Grin, bow: true),
        new(Species.Bear, 0xF5F2FF, Eyes.Round, Mouth.Tongue),
    ];

    public static RenderedAsset render()
    {
        // Each cell is drawn on its own surface in parallel; the sheet only pastes them.
        var cells = new SKImage[count];
        // Each iteration writes only its own slot of cells, so no lock is needed, and Parallel.For
        // returns only when all slots are filled. Whatever paintAvatar calls runs on several
        // threads at once and must not change shared state.
        Parallel.For(0, count, i =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(cell, cell, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException("cannot create an avatar surface");
            surface.Canvas.Clear(SKColors.Transparent);
            paintAvatar(surface.Canvas, i);
            // The snapshot is an image of its own that stays valid after the surface is disposed
            // at the end of this iteration.
            cells[i] = surface.Snapshot();
        });
        try
        {
            return Picture.render(sheetPixels, sheetPixels, canvas =>
            {
                for (var i = 0; i < count; i++)
                {
                    // The remainder gives the column and the quotient the row: index 10 is column
                    // 2, row 1, so it lands at (512, 256).
                    canvas.DrawImage(cells[i], i % columns * cell, i / columns * cell);
                }
            });
        }
        finally
        {
            // The images may be released only after the sheet is painted, so the canvas callback
            // above has to run before Picture.render returns.
            foreach (var image in cells)
            {
                image.Dispose();
            }
        }
    }

    /// <summary>Players' avatars alternate people and animals so neighbours in the editor look different.</summary>
    private static void paintAvatar(SKCanvas canvas, int index)
    {
        background(canvas, index);
        // The robots take the last indexes: with 54 avatars and four robots, index 50 gives 0 and
        // 53 gives 3, while 49 gives -1 and falls through to the people and animals.
        var robot = index - (count - robots.Length);
        if (robot >= 0)
        {
            RobotPainter.paint(canvas, robots[robot].body, robots[robot].glow, robots[robot].happy);
            return;
        }
        var pairs = people.Length * 2;
        if (index < pairs && index % 2 == 0)
        {
            PersonPainter.paint(canvas, people[index / 2]);
        }
        else
        {
            // Below pairs, an odd index halves to its animal, so 1 gives 0 and 47 gives 23. From
            // pairs on the people have run out and the leftover animals follow in sequence: 48
            // gives 24 + 48 - 48 = 24, and 49 gives 25.
            AnimalPainter.paint(canvas, animals[index < pairs ? index / 2 : people.Length + index - pairs]);
        }
    }

    private static void background(SKCanvas canvas, int index)
    {
        // Indexes 0, 1, 2 and 3 pick entries 0, 5, 10 and 3. The cell directly below is eight
        // indexes on, which shifts the entry by 40 % 12 = 4, so neighbours differ in both
        // directions.
        var color = Ink.rgb(backgrounds[index * 5 % backgrounds.Length]);
        using (var paint = Draw.radial(new SKPoint(128, 110), 200, Ink.lighten(color, 0.45f), Ink.darken(color, 0.05f)))
        {
            canvas.DrawRect(new SKRect(0, 0, cell, cell), paint);
        }
        using var ray = Draw.fill(SKColors.White.WithAlpha(34));
        // Six wedges of 30 degrees with equal gaps between them make the sunburst; index * 7 turns
        // it a little further for each avatar.
        for (var i = 0; i < 12; i += 2)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(128, 128);
            // The oval has radius 328 around the cell centre, well beyond the corners at about
            // 181, so the curved ends fall outside the cell. Passing false joins the arc to the
            // centre point with a straight line instead of starting a new contour.
            wedge.ArcTo(new SKRect(-200, -200, 456, 456), i * 30 + index * 7, 30, false);
            wedge.Close();
            canvas.DrawPath(wedge, ray);
        }
    }
}
