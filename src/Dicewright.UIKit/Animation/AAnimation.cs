using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Animation;

/// <summary>
/// One tween of the <see cref="AnimationController"/>. The controller calls, in this order:
/// <see cref="calculateSpeed"/> when it becomes the running one, <see cref="isFinished"/> and
/// <see cref="animate"/> each frame, and <see cref="finish"/> once the target is reached.
/// </summary>
public abstract class AAnimation
{
    /// <summary>
    /// The rate <see cref="animate"/> uses: units per second for movement and scale, a fraction
    /// of the remaining difference per second for colour.
    /// </summary>
    public float speed;

    public AnimationCompletion? completion;

    /// <summary>The frame clock the controller steps this animation with.</summary>
    internal FrameClock? clock;

    protected float deltaTime => clock?.deltaTime ?? 0f;

    /// <summary>Game seconds this animation has been the running one of its queue.</summary>
    internal float ranFor;

    /// <summary>Game seconds it may run before it counts as stuck; set when it becomes the running one.</summary>
    internal float allowedSeconds = float.PositiveInfinity;

    /// <summary>Advances one frame.</summary>
    public virtual void animate() { }

    /// <summary>Applies the final value at once.</summary>
    public virtual void finish() { }

    /// <summary>Prepares the animation when it becomes the running one of its queue.</summary>
    public virtual void calculateSpeed() { }

    public virtual bool isFinished() => false;

    /// <summary>
    /// How far the animated value still is from its target, in the units of <see cref="speed"/>;
    /// NaN when it cannot be measured (the object is gone, or the value is not a number).
    /// </summary>
    public virtual float remaining() => float.NaN;

    /// <summary>Game seconds the rest of the animation should take at its speed; infinite when it cannot advance.</summary>
    public virtual float expectedSeconds()
    {
        var left = remaining();
        if (!float.IsFinite(left) || !float.IsFinite(speed) || speed <= 0)
            return float.PositiveInfinity;
        return left / speed;
    }

    /// <summary>Durations at or below this complete within a frame.</summary>
    public const float instantDuration = 0.001f;

    /// <summary>The speed that makes an animation end within a frame.</summary>
    public const float instantSpeed = 50000f;

    /// <summary>
    /// Speed of a move from <paramref name="a"/> to <paramref name="b"/> over <paramref name="duration"/>:
    /// the straight distance over the time, or for an arc of <paramref name="radians"/> its length over the time.
    /// </summary>
    public static float getSpeed(Vector3 a, Vector3 b, float duration, float radians)
    {
        if (duration <= instantDuration)
            return instantSpeed;
        var k = radians > 0 ? radians : 2f;
        return k * (Vector3.Distance(a, b) * 0.5f) / duration;
    }

    /// <summary>Speed of a colour change: the length of the four-channel difference over the time.</summary>
    public static float getSpeed(Rgba a, Rgba b, float duration)
    {
        if (duration <= instantDuration)
            return instantSpeed;
        return (a - b).length() / duration;
    }

    internal static Vector3 moveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxStep || len < 1e-9f)
            return target;
        return current + (d / len * maxStep);
    }

    internal static bool within(Vector3 a, Vector3 b, float radius)
        => MathF.Abs(a.X - b.X) <= radius && MathF.Abs(a.Y - b.Y) <= radius && MathF.Abs(a.Z - b.Z) <= radius;
}
