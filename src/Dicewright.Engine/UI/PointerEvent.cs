using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>What a UI element is told about the pointer (screen points).</summary>
public sealed class PointerEvent
{
    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches (positive: up).</summary>
    public float wheel { get; internal set; }

    /// <summary>The node whose graphic the pointer hit.</summary>
    public Node? hit { get; internal set; }

    /// <summary>True when the press turned into a drag (a release then is no click).</summary>
    public bool dragging { get; internal set; }
}
