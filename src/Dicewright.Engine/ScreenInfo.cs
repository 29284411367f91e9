using Microsoft.Xna.Framework;

namespace Dicewright.Engine;

/// <summary>
/// The game's screen: the area of the window the game draws into (pixels, origin top-left, y
/// down), the window's size around it, and the design size of the portrait canvas. Screen points
/// (pointer positions, camera conversions) are pixels inside <see cref="viewport"/>'s origin.
/// </summary>
public sealed class ScreenInfo
{
    /// <summary>The canvas size the screens are laid out for.</summary>
    public Vector2 designSize { get; set; } = new(720, 1280);

    /// <summary>Width of the game's area in pixels.</summary>
    public int width => viewport.Width;

    /// <summary>Height of the game's area in pixels.</summary>
    public int height => viewport.Height;

    /// <summary>The game's area inside the window.</summary>
    public Rectangle viewport { get; private set; } = new(0, 0, 720, 1280);

    public int windowWidth { get; private set; } = 720;

    public int windowHeight { get; private set; } = 1280;

    /// <summary>The part of the game's area free of notches and rounded corners (all of it on the desktop), in screen points.</summary>
    public Rectangle safeArea => new(0, 0, viewport.Width, viewport.Height);

    /// <summary>False while the window has no area (minimised).</summary>
    public bool visible => viewport.Width > 0 && viewport.Height > 0;

    /// <summary>Pixels per canvas unit of a screen-space canvas (the canvas matches the design height).</summary>
    public float canvasScale => designSize.Y <= 0 || viewport.Height <= 0 ? 1f : viewport.Height / designSize.Y;

    /// <summary>Fits the design aspect into the window, centred, and records both sizes.</summary>
    public void fitWindow(int windowW, int windowH)
    {
        windowWidth = Math.Max(0, windowW);
        windowHeight = Math.Max(0, windowH);
        if (windowWidth == 0 || windowHeight == 0)
        {
            viewport = new Rectangle(0, 0, 0, 0);
            return;
        }
        var aspect = designSize.X / designSize.Y;
        int w, h;
        if ((float)windowWidth / windowHeight > aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w / aspect));
        }
        viewport = new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Uses the whole of a window of this size as the game's area (no margins).</summary>
    public void fillWindow(int windowW, int windowH)
    {
        windowWidth = Math.Max(0, windowW);
        windowHeight = Math.Max(0, windowH);
        viewport = new Rectangle(0, 0, windowWidth, windowHeight);
    }

    /// <summary>A window pixel turned into a screen point of the game's area.</summary>
    public Vector2 fromWindow(Vector2 windowPoint) => windowPoint - new Vector2(viewport.X, viewport.Y);
}
