using Dicewright.Engine.Sprites;

namespace Dicewright.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle, with a tint. A graphic with <see cref="raycastTarget"/>
/// catches the pointer (it is what taps hit). Buttons tint it further by their state.
/// </summary>
public abstract class Graphic : Component, ITintable
{
    public Rgba color = Rgba.white;
    public bool raycastTarget = true;

    /// <summary>An optional material whose colour multiplies the tint.</summary>
    public Material? material;

    /// <summary>The tint a selectable's state adds (normal, highlighted, pressed, disabled).</summary>
    public Rgba stateTint { get; internal set; } = Rgba.white;

    /// <summary>The colour actually drawn.</summary>
    public Rgba effectiveColor => color * stateTint * (material?.color ?? Rgba.white);

    public RectTransform rectTransform => node.rect ?? throw new InvalidOperationException($"'{node.path}' has no rectangle");

    protected internal override void awake() => node.getOrAddComponent<RectTransform>();

    Rgba ITintable.tint
    {
        get => color;
        set => color = value;
    }

    bool ITintable.isAlive => !isDestroyed && hasNode && !node.isDestroyed;
}
