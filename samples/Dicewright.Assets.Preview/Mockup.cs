/*
 * Paints one portrait screen of 720 by 1280 pixels out of catalogued pictures and fonts and saves
 * it as a PNG, so the assets can be judged side by side. The local functions share one canvas:
 * draw places a whole picture, nine stretches a skin, text centres a line, and pawn builds a piece
 * from draw and text in board coordinates. Whatever is drawn later covers what is already there,
 * so the calls run from the background through board and pawns to the panels, buttons and chat
 * bubble. Positions are fixed pixel values made for this canvas size.
 */
using Dicewright.Assets;
using SkiaSharp;

namespace Dicewright.Assets.Preview;

/// <summary>Composes a portrait game screen from the generated pictures.</summary>
internal static class Mockup
{
    /// <summary>
    /// Needs a catalogue whose files exist on disk; a name the catalogue lacks ends the call with a
    /// KeyNotFoundException from its entry lookup. The PNG is written only after the last draw, and
    /// a file already at the path is replaced.
    /// </summary>
    public static void write(AssetCatalog catalog, string path)
    {
        const int width = 720, height = 1280;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        // Decodes the file anew on each call, and the caller owns the bitmap and has to dispose
        // it.
        SKBitmap load(string name) => SKBitmap.Decode(catalog.path(name));
        // Mipmaps keep large pictures smooth when they are drawn far below their own size.
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        void draw(string name, float x, float y, float w, float h, SKColor? tint = null)
        {
            using var bitmap = load(name);
            using var image = SKImage.FromBitmap(bitmap);
            using var paint = new SKPaint();
            if (tint is { } t)
            {
                // Modulate multiplies each channel by the tint, so white turns into the tint
                // itself, black stays black and clear pixels stay clear.
                paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
            }
            canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), sampling, paint);
        }
        void nine(string name, SKRect dest)
        {
            var entry = catalog.entry(name);
            // Only a skin with slice margins may come here; for any other picture the slice is
            // null and Value throws.
            var s = entry.slice!.Value;
            using var bitmap = load(name);
            using var image = SKImage.FromBitmap(bitmap);
            // The same nine pieces a nine-slice renderer draws.
            float[] sx = [0, s.left, entry.width - s.right, entry.width];
            float[] sy = [0, s.top, entry.height - s.bottom, entry.height];
            // Corners keep their pixel size and only the middle column and row stretch. With side
            // margins of 30, a target from 20 to 460 is cut at 20, 50, 430 and 460. The target
            // must be at least as large as both margins together, or the middle piece turns inside
            // out.
            float[] dx = [dest.Left, dest.Left + s.left, dest.Right - s.right, dest.Right];
            float[] dy = [dest.Top, dest.Top + s.top, dest.Bottom - s.bottom, dest.Bottom];
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    canvas.DrawImage(image, new SKRect(sx[col], sy[row], sx[col + 1], sy[row + 1]),
                        new SKRect(dx[col], dy[row], dx[col + 1], dy[row + 1]), sampling);
                }
            }
        }
        using var display = SKTypeface.FromFile(catalog.path(AssetNames.fontDisplay));
        using var body = SKTypeface.FromFile(catalog.path(AssetNames.fontBodyBold));
        void text(string value, float cx, float baseline, float size, SKColor color, SKTypeface face)
        {
            using var font = new SKFont(face, size);
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            // The x value is the middle of the line, while the y value is the baseline the letters
            // stand on, not their top.
            canvas.DrawText(value, cx, baseline, SKTextAlign.Center, font, paint);
        }

        draw(AssetNames.background, 0, 0, width, height);
        draw(AssetNames.logo, 110, 20, 500, 133);

        // Board, 700 px wide, with a few pawns.
        const float boardX = 10, boardY = 250, boardSize = 700;
        draw(AssetNames.board, boardX, boardY, boardSize, boardSize);
        // Pixels per board unit; pawn sizes and offsets are multiples of it, so they follow the
        // board when boardSize changes.
        var unit = boardSize / BoardGeometry.imageUnits;
        (float x, float y) onBoard(float ux, float uy) => (boardX + boardSize / 2 + ux * unit, boardY + boardSize / 2 - uy * unit);
        void pawn(int color, float ux, float uy, bool glow = false, bool shield = false)
        {
            // Board coordinates start at the board's centre, pixel (360, 600), with y pointing up,
            // so the spot (-1, -5.5) lies one unit left of and 5.5 units below it.
            var (px, py) = onBoard(ux, uy);
            if (glow)
            {
                draw(AssetNames.pawnGlow, px - unit * 0.9f, py - unit * 0.9f, unit * 1.8f, unit * 1.8f);
            }
            // The opaque alpha byte is set here because the palette value is combined as plain
            // colour bits.
            var teamColor = new SKColor(AssetPalette.team(color) | 0xFF000000);
            // The disc is centred on the spot and tinted at 80 percent of the team colour, which
            // sets it off from the pawn above it.
            draw(AssetNames.pawnCircle, px - unit * 0.45f, py - unit * 0.45f, unit * 0.9f, unit * 0.9f,
                new SKColor((byte)(teamColor.Red * 0.8), (byte)(teamColor.Green * 0.8), (byte)(teamColor.Blue * 0.8)));
            // The pawn reaches from one unit above the spot to 0.2 below it, so its foot, not its
            // middle, rests on the disc.
            draw(AssetNames.pawn(color), px - unit * 0.6f, py - unit * 1.0f, unit * 1.2f, unit * 1.2f);
            if (shield)
            {
                draw(AssetNames.pawnShield, px + unit * 0.05f, py - unit * 1.0f, unit * 0.55f, unit * 0.55f);
                text("5", px + unit * 0.33f, py - unit * 0.62f, unit * 0.32f, SKColors.White, display);
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var (sx, sy) = BoardGeometry.yardSpot(i);
            // One yard's spots serve all four yards by flipping signs; these two colours get all
            // four pawns at home.
            pawn(1, sx, -sy);
            pawn(2, -sx, -sy);
        }
        pawn(0, -1, -5.5f, glow: true);
        pawn(0, -4, -1f, glow: true, shield: true);
        pawn(3, 4f, 1f);
        pawn(3, -3f, 1f);
        // Starts at 2 because colours 0 and 3 each have two pawns out on the board already, which
        // makes four per colour.
        for (var i = 2; i < 4; i++)
        {
            var (sx, sy) = BoardGeometry.yardSpot(i);
            pawn(0, sx, sy);
            pawn(3, -sx, sy);
        }

        // Player panel with avatar, die and buttons.
        nine(AssetNames.panel, new SKRect(20, 980, 460, 1130));
        using (var sheet = load(AssetNames.avatarSheet))
        using (var sheetImage = SKImage.FromBitmap(sheet))
        {
            // Save and Restore confine the round clip to the avatar; without the Restore
            // everything drawn afterwards would be cut to that circle.
            canvas.Save();
            using var clip = new SKPath();
            clip.AddCircle(110, 1052, 52);
            canvas.ClipPath(clip, antialias: true);
            // Takes the fifth cell of the sheet's top row, avatar 4. The target square encloses
            // the clip circle exactly, and the frame drawn next shares its centre (110, 1052).
            canvas.DrawImage(sheetImage, SKRect.Create(256 * 4, 0, 256, 256), new SKRect(58, 1000, 162, 1104), sampling);
            canvas.Restore();
        }
        draw(AssetNames.avatarFrame, 52, 994, 116, 116);
        text("Player 7", 300, 1040, 34, new SKColor(AssetPalette.text | 0xFF000000), display);
        draw(AssetNames.rankBadge(5), 190, 1058, 56, 56);
        draw(AssetNames.glyphCoin, 256, 1066, 36, 36);
        text("12,500", 350, 1096, 30, new SKColor(AssetPalette.text | 0xFF000000), body);
        // The light red tint multiplies the face, so its white parts take the colour and dark pips
        // stay dark.
        draw(AssetNames.dieFace(6), 520, 990, 130, 130, new SKColor(0xFFFF9AA5));
        draw(AssetNames.arrow, 560, 900, 52, 60);
        nine(AssetNames.buttonGreen, new SKRect(20, 1150, 350, 1250));
        text("PLAY", 185, 1212, 44, SKColors.White, display);
        nine(AssetNames.buttonOrange, new SKRect(370, 1150, 700, 1250));
        draw(AssetNames.iconZap, 400, 1166, 56, 56);
        draw(AssetNames.glyphGem, 480, 1172, 44, 44);
        text("15", 560, 1212, 44, SKColors.White, display);

        // Chat bubble with an emoji.
        nine(AssetNames.speechBubble, new SKRect(430, 160, 700, 250));
        text("Nice one bro", 565, 210, 26, new SKColor(AssetPalette.text | 0xFF000000), body);
        draw(AssetNames.emoji(1), 30, 170, 72, 72);

        // Taken after the last draw, since the snapshot holds only what is on the canvas by now.
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, png.ToArray());
    }
}
