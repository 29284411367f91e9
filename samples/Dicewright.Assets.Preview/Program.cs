/*
 * Generates the asset set one or more times, times it, and writes PNG overviews for checking by
 * eye. Each run fills its own data folder under the output folder, and the catalogue of the last
 * run supplies the pictures for everything after it. From that catalogue come the labelled contact
 * sheets, the quarters of the avatar sheet, the mock screen and a sheet of small sizes. The output
 * folder is emptied first, so the timings measure real generation.
 */
using Dicewright.Assets.Preview;
using System.Diagnostics;
using Dicewright.Assets;
using SkiaSharp;

// Generates every asset into a fresh folder, reports the time, and lays all pictures out on
// contact sheets so a person can look at the whole set at once.
var output = Path.GetFullPath(args.Length > 0 ? args[0] : "asset-preview");
// A missing or unreadable second argument means one run.
var runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1;
if (Directory.Exists(output))
{
    // Removes the whole folder given as first argument, whatever else it holds. A data folder left
    // from an earlier start would be found ready and spoil the timing.
    Directory.Delete(output, recursive: true);
}

AssetCatalog? catalog = null;
var times = new List<double>();
for (var run = 0; run < runs; run++)
{
    // A folder per run makes ensure generate every time; with a shared one, only the first run
    // would.
    var data = Path.Combine(output, "data" + run);
    var clock = Stopwatch.StartNew();
    catalog = AssetLibrary.ensure(data);
    clock.Stop();
    times.Add(clock.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"generated {catalog!.names.Count} assets into {catalog.folder}");
Console.WriteLine($"ensure() on an empty data folder: first run in this process {times[0]:F0} ms (includes start-up and JIT)");
if (runs > 1)
{
    // The first run is left out because start-up and JIT inflate it. The median is the upper
    // middle value: of four later runs, the third fastest.
    var later = times.Skip(1).Order().ToList();
    Console.WriteLine($"  later runs ({later.Count}): median {later[later.Count / 2]:F0} ms, max {later[^1]:F0} ms");
}
var clockAgain = Stopwatch.StartNew();
// The first run has filled data0, so this times only checking a complete set and tidying old
// folders.
AssetLibrary.ensure(Path.Combine(output, "data0"));
Console.WriteLine($"ensure() on a ready folder: {clockAgain.Elapsed.TotalMilliseconds:F0} ms");

// Ordinal order gives the same layout on every machine, whatever its culture.
var images = catalog.ofKind(AssetKind.Image).OrderBy(e => e.name, StringComparer.Ordinal).ToList();
const int cell = 200;
const int columns = 8;
var perSheet = columns * 6;
for (var sheet = 0; sheet * perSheet < images.Count; sheet++)
{
    var part = images.Skip(sheet * perSheet).Take(perSheet).ToList();
    // Rounds up, so a last sheet of 10 pictures gets 2 rows and is no taller than it needs to be.
    var rows = (part.Count + columns - 1) / columns;
    using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * cell));
    var canvas = surface.Canvas;
    canvas.Clear(new SKColor(0x8A, 0x80, 0xB8));
    using var label = new SKFont(SKTypeface.FromFile(catalog.path(AssetNames.fontBody)), 13);
    using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
    for (var i = 0; i < part.Count; i++)
    {
        // The remainder is taken before the multiplication: picture 10 is in column 2, row 1, at
        // pixel (400, 200).
        var x = i % columns * cell;
        var y = i / columns * cell;
        using var bitmap = SKBitmap.Decode(part[i].path);
        // Fits the picture into 176 by 176 pixels with its proportions kept, leaving a strip below
        // for the label. Small pictures are enlarged.
        var scale = Math.Min((cell - 24f) / bitmap.Width, (cell - 24f) / bitmap.Height);
        var w = bitmap.Width * scale;
        var h = bitmap.Height * scale;
        // Centres the picture in that square, which starts 4 pixels down the cell. One of 352 by
        // 88 shrinks to 176 by 44 and lands 12 pixels right of and 70 below the cell's corner.
        canvas.DrawBitmap(bitmap, new SKRect(x + (cell - w) / 2, y + 4 + (cell - 24 - h) / 2, x + (cell + w) / 2, y + 4 + (cell - 24 + h) / 2));
        canvas.DrawText($"{part[i].name} {part[i].width}x{part[i].height}", x + 4, y + cell - 6, label, ink);
    }
    using var snapshot = surface.Snapshot();
    using var png = snapshot.Encode(SKEncodedImageFormat.Png, 90);
    var sheetPath = Path.Combine(output, $"sheet{sheet}.png");
    File.WriteAllBytes(sheetPath, png.ToArray());
    Console.WriteLine($"contact sheet: {sheetPath}");
}

// The avatar sheet at full size, a quarter at a time.
using (var sheetBitmap = SKBitmap.Decode(catalog.path(AssetNames.avatarSheet)))
{
    // Half the width serves for the height too, so this relies on a square sheet.
    var half = sheetBitmap.Width / 2;
    for (var q = 0; q < 4; q++)
    {
        // Quarters run top left, top right, bottom left, bottom right.
        var area = SKRectI.Create(q % 2 * half, q / 2 * half, half, half);
        using var part = new SKBitmap(half, half);
        // The subset refers to the sheet's own pixels instead of copying them, so it is encoded
        // while the sheet is still open.
        sheetBitmap.ExtractSubset(part, area);
        using var data = SKImage.FromBitmap(part).Encode(SKEncodedImageFormat.Png, 90);
        var partPath = Path.Combine(output, $"avatars{q}.png");
        File.WriteAllBytes(partPath, data.ToArray());
        Console.WriteLine($"avatar sheet quarter: {partPath}");
    }
}

// A mock game screen put together from the assets, to judge them together as a player sees them.
Mockup.write(catalog, Path.Combine(output, "mockup.png"));
Console.WriteLine($"mock screen: {Path.Combine(output, "mockup.png")}");

// Everything small, as a phone-sized screen shows icons and badges.
{
    const int small = 56;
    var smallColumns = 16;
    // Rounds up to whole rows; each cell is 64 pixels, 56 for the picture and a margin of 4 on
    // every side.
    var smallRows = (images.Count + smallColumns - 1) / smallColumns;
    using var surface = SKSurface.Create(new SKImageInfo(smallColumns * (small + 8), smallRows * (small + 8)));
    surface.Canvas.Clear(new SKColor(0x5A, 0x45, 0xC8));
    var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
    for (var i = 0; i < images.Count; i++)
    {
        using var bitmap = SKBitmap.Decode(images[i].path);
        using var image = SKImage.FromBitmap(bitmap);
        // The casts matter: in whole numbers 56 / 256 would be 0 and the picture would vanish.
        var scale = Math.Min((float)small / bitmap.Width, (float)small / bitmap.Height);
        var x = i % smallColumns * (small + 8) + 4;
        var y = i / smallColumns * (small + 8) + 4;
        // Pictures sit at the top left of their cell, so a wide one leaves its gap below.
        surface.Canvas.DrawImage(image, SKRect.Create(x, y, bitmap.Width * scale, bitmap.Height * scale), sampling);
    }
    using var snapshot = surface.Snapshot();
    using var png = snapshot.Encode(SKEncodedImageFormat.Png, 90);
    var smallPath = Path.Combine(output, "small.png");
    File.WriteAllBytes(smallPath, png.ToArray());
    Console.WriteLine($"small sizes: {smallPath}");
}
