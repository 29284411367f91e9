using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Sprites;

/// <summary>
/// An orthographic camera at its node's x and y looking into the screen: <see cref="orthographicSize"/>
/// world units from the centre to the top edge of its viewport. <see cref="viewport"/> is the part
/// of the game's area it draws to (0..1, origin bottom-left).
/// </summary>
public sealed class OrthoCamera : Component
{
    public float orthographicSize = 8f;
    public Rgba backgroundColor = new(0.1f, 0.12f, 0.2f, 1f);
    public RectF viewport = new(0, 0, 1, 1);

    /// <summary>The viewport in screen pixels (origin top-left).</summary>
    public RectF pixelRect
    {
        get
        {
            var s = world.screen;
            return new RectF(viewport.x * s.width, (1 - viewport.yMax) * s.height, viewport.width * s.width, viewport.height * s.height);
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height <= 0 ? 1 : r.width / r.height;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize <= 0 ? 1 : pixelRect.height / (2 * orthographicSize);

    /// <summary>The map from world space to screen points.</summary>
    public Affine2 worldToScreenMatrix
    {
        get
        {
            var r = pixelRect;
            var ppu = pixelsPerUnit;
            var p = node.position;
            var c = r.center;
            return new Affine2(ppu, 0, 0, -ppu, c.X - (p.X * ppu), c.Y + (p.Y * ppu));
        }
    }

    /// <summary>A screen point as a world point at depth 0.</summary>
    public Vector3 screenToWorld(Vector2 screenPoint) => new(worldToScreenMatrix.inverse().apply(screenPoint), 0);

    public Vector2 worldToScreen(Vector3 worldPoint) => worldToScreenMatrix.apply(new Vector2(worldPoint.X, worldPoint.Y));

    /// <summary>A world point in viewport coordinates (0..1, origin bottom-left).</summary>
    public Vector2 worldToViewport(Vector3 worldPoint)
    {
        var s = worldToScreen(worldPoint);
        var r = pixelRect;
        return new Vector2((s.X - r.x) / MathF.Max(1, r.width), 1 - ((s.Y - r.y) / MathF.Max(1, r.height)));
    }
}
