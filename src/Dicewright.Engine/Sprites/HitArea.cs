using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Sprites;

/// <summary>Makes its node tappable in the world: a circle or a box in the node's space.</summary>
public sealed class HitArea : Component
{
    public HitShape shape = HitShape.Circle;
    public float radius = 0.5f;
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>Ties among overlapping areas go to the higher order (as for sprites).</summary>
    public int sortingOrder;

    public bool contains(Vector2 worldPoint)
    {
        var local = node.inverseTransformPoint(worldPoint) - offset;
        return shape == HitShape.Circle
            ? local.LengthSquared() <= radius * radius
            : MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }

    /// <summary>
    /// The topmost active hit area under a screen point, seen through <paramref name="camera"/>
    /// (the main camera when null): highest order, then nearest (smallest z), then last in tree order.
    /// </summary>
    public static HitArea? topmostAt(World world, Vector2 screenPoint, OrthoCamera? camera = null)
    {
        camera ??= world.mainCamera;
        if (camera == null)
            return null;
        var p3 = camera.screenToWorld(screenPoint);
        var p = new Vector2(p3.X, p3.Y);
        HitArea? best = null;
        var bestZ = 0f;
        foreach (var area in world.findAll<HitArea>())
        {
            if (!area.isActiveAndEnabled || !area.contains(p))
                continue;
            var z = area.node.position.Z;
            if (best == null || area.sortingOrder > best.sortingOrder || (area.sortingOrder == best.sortingOrder && z <= bestZ))
            {
                best = area;
                bestZ = z;
            }
        }
        return best;
    }
}
