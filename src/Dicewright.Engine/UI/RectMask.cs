namespace Dicewright.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below this node to its rectangle.</summary>
public sealed class RectMask : Component
{
    protected internal override void awake() => node.getOrAddComponent<RectTransform>();
}
