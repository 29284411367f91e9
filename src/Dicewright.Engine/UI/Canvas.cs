using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the game's area and is sized each frame
/// to the screen in canvas units (the design height, see <see cref="ScreenInfo.canvasScale"/>);
/// higher <see cref="sortingOrder"/> draws on top. A world-space canvas is a rectangle in the world.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode mode = CanvasMode.ScreenSpace;
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit (screen space); 1 in world space.</summary>
    public float scaleFactor => mode == CanvasMode.ScreenSpace ? world.screen.canvasScale : 1f;

    /// <summary>The map from canvas space (origin bottom-left, y up) to screen points (origin top-left, y down).</summary>
    public Affine2 canvasToScreen
    {
        get
        {
            var s = world.screen.canvasScale;
            return new Affine2(s, 0, 0, -s, 0, world.screen.height);
        }
    }

    /// <summary>A screen point in this canvas's space (world space for a world canvas, through the main camera).</summary>
    public Vector2? screenToCanvas(Vector2 screenPoint)
    {
        if (mode == CanvasMode.ScreenSpace)
            return canvasToScreen.inverse().apply(screenPoint);
        var cam = world.mainCamera;
        if (cam == null)
            return null;
        var p = cam.screenToWorld(screenPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of a canvas node's space as a screen point.</summary>
    public Vector2 canvasPointToScreen(Vector2 canvasPoint)
    {
        if (mode == CanvasMode.ScreenSpace)
            return canvasToScreen.apply(canvasPoint);
        var cam = world.mainCamera;
        return cam == null ? canvasPoint : cam.worldToScreen(new Vector3(canvasPoint, 0));
    }

    protected internal override void awake() => node.getOrAddComponent<RectTransform>();
}
