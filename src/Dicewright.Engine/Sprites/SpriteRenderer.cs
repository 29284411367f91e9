using Dicewright.Engine.Assets;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Sprites;

/// <summary>
/// A sprite in the world at its node, sized by the sprite's pixels per unit (or by
/// <see cref="size"/>), drawn by the camera in order of <see cref="sortingOrder"/>, then depth
/// (larger z further away), then tree order.
/// </summary>
public sealed class SpriteRenderer : Component, ITintable
{
    public Sprite? sprite;
    public Rgba color = Rgba.white;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;

    /// <summary>When set, the size in world units instead of the sprite's own.</summary>
    public Vector2? size;

    private Material? shared;
    private bool ownMaterial;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one is made on first use.</summary>
    public Material material
    {
        get
        {
            if (!ownMaterial)
            {
                shared = shared?.copy() ?? new Material("Default");
                ownMaterial = true;
            }
            return shared!;
        }
    }

    public Rgba effectiveColor => color * (shared?.color ?? Rgba.white);

    /// <summary>Drawn size in the node's space.</summary>
    public Vector2 drawSize => size ?? sprite?.worldSize ?? Vector2.One;

    protected internal override void onCloned(CloneMap map)
    {
        if (ownMaterial && shared != null)
            shared = shared.copy();
    }

    Rgba ITintable.tint
    {
        get => color;
        set => color = value;
    }

    bool ITintable.isAlive => !isDestroyed && hasNode && !node.isDestroyed;
}
