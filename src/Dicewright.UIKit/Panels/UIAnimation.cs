using Dicewright.Engine;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Panels;

/// <summary>One animated part of a panel and its rest value, recorded once.</summary>
public sealed class UIAnimation
{
    public required RectTransform transform;
    public UIAnimationType animation;

    /// <summary>Seconds; 0 takes the animator's duration.</summary>
    public float duration;

    /// <summary>Authored, not applied by the animator.</summary>
    public float delay;

    /// <summary>World position (slides) at rest.</summary>
    public Vector3 originalPosition;

    /// <summary>Local scale (scale-up) at rest.</summary>
    public Vector3 originalScale = Vector3.One;

    /// <summary>Colour (fade-in) at rest.</summary>
    public Rgba originalColor = Rgba.white;

    public Node node => transform.node;
}
