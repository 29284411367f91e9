/*
 * Moves a node's local scale towards a target: calculateSpeed sets the inherited speed from the
 * scale at that moment, so it must precede animate, which steps by speed times deltaTime.
 */
using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Animation;

/// <summary>A change of a node's local scale to <see cref="finalScale"/> over <see cref="duration"/>.</summary>
public sealed class ScaleAnimation : AAnimation
{
    public const float arrivalRadius = 0.02f;

    public required Node transform;
    public Vector3 finalScale;
    public float duration;

    public override void calculateSpeed()
    {
        if (!transform.isDestroyed)
            speed = getSpeed(transform.localScale, finalScale, duration, 0);
    }

    public override void animate()
    {
        if (!transform.isDestroyed)
            transform.localScale = moveTowards(transform.localScale, finalScale, speed * deltaTime);
    }

    public override void finish()
    {
        // Removes the leftover difference, since isFinished already accepts a scale slightly off
        // the target.
        if (!transform.isDestroyed)
            transform.localScale = finalScale;
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so callers need float.IsFinite to notice a
    /// destroyed node.
    /// </summary>
    public override float remaining() => transform.isDestroyed ? float.NaN : Vector3.Distance(transform.localScale, finalScale);

    public override bool isFinished() => transform.isDestroyed || within(transform.localScale, finalScale, arrivalRadius);
}
