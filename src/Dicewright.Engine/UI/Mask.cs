namespace Dicewright.Engine.UI;

/// <summary>
/// Clips everything below this node to the opaque pixels of the node's own <see cref="Image"/>
/// (a round avatar frame, a rounded panel). The image itself shows only with
/// <see cref="showMaskGraphic"/>. Pointer hits below are clipped to the rectangle.
/// </summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;

    protected internal override void awake() => node.getOrAddComponent<RectTransform>();
}
