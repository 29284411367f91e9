using Dicewright.Assets.Generation;
using SkiaSharp;

namespace Dicewright.Assets.Drawing;

/// <summary>Draws on a fresh transparent surface and encodes the result as PNG.</summary>
internal static class Picture
{
    public static RenderedAsset render(int width, int height, Action<SKCanvas> paint,
        NineSlice? slice = null, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot create a {width}x{height} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        paint(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels() ?? throw new InvalidOperationException("surface pixels not readable");
        // One row filter and a middling zlib level: encoding twice as fast as trying every filter,
        // for files about a tenth larger.
        // The one very large picture (the avatar sheet) is on the critical path, so it gets the fastest level.
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, width * height > 2_000_000 ? 1 : 3);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
        return new RenderedAsset(data.ToArray(), AssetKind.Image, width, height, slice, pivotX, pivotY);
    }
}
