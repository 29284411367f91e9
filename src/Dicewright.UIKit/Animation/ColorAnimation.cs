using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.UIKit.Animation;

/// <summary>
/// A change of a graphic's tint to <see cref="finalColor"/>. Each frame covers a fixed share of
/// the remaining difference, so it eases out rather than stepping evenly.
/// </summary>
public sealed class ColorAnimation : AAnimation
{
    public const float arrivalRadius = 0.07f;

    public required Graphic graphic;
    public Rgba finalColor;
    public float duration;

    public override void calculateSpeed()
    {
        if (!graphic.isDestroyed)
            speed = getSpeed(graphic.color, finalColor, duration);
    }

    public override void animate()
    {
        if (!graphic.isDestroyed)
            graphic.color = Rgba.lerp(graphic.color, finalColor, deltaTime * speed);
    }

    public override void finish()
    {
        if (!graphic.isDestroyed)
            graphic.color = finalColor;
    }

    public override float remaining() => graphic.isDestroyed ? float.NaN : (graphic.color - finalColor).length();

    // Each frame covers a share of what is left, so the last of it takes several durations.
    public override float expectedSeconds()
        => !float.IsFinite(speed) || speed <= 0 || !float.IsFinite(remaining()) ? float.PositiveInfinity : MathF.Max(duration, instantDuration) * 6f;

    public override bool isFinished()
    {
        if (graphic.isDestroyed)
            return true;
        var c = graphic.color;
        return MathF.Abs(c.r - finalColor.r) <= arrivalRadius && MathF.Abs(c.g - finalColor.g) <= arrivalRadius
            && MathF.Abs(c.b - finalColor.b) <= arrivalRadius && MathF.Abs(c.a - finalColor.a) <= arrivalRadius;
    }
}
