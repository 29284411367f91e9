namespace Dicewright.Engine.UI;

/// <summary>
/// Base of the pressable elements: tints its target graphic by state (normal, highlighted under
/// the pointer, pressed, disabled) and ignores the pointer while not <see cref="interactable"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerHoverHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the node's own graphic when not set.</summary>
    public Graphic? targetGraphic;
    public Rgba normalColor = Rgba.white;
    public Rgba highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Rgba pressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Rgba disabledColor = new(0.75f, 0.75f, 0.75f, 0.55f);

    /// <summary>Interactable and not inside a group that turns interaction off.</summary>
    public bool isInteractable => interactable && CanvasGroup.interactableAt(node);

    public bool isHovered { get; private set; }

    public bool isPressed { get; private set; }

    protected internal override void awake()
    {
        node.getOrAddComponent<RectTransform>();
        targetGraphic ??= node.getComponent<Graphic>();
    }

    protected internal override void lateUpdate()
    {
        if (targetGraphic is { isDestroyed: false } g)
        {
            g.stateTint = !isInteractable ? disabledColor
                : isPressed && isHovered ? pressedColor
                : isHovered ? highlightedColor
                : normalColor;
        }
    }

    protected internal override void onDisable()
    {
        isHovered = false;
        isPressed = false;
        if (targetGraphic is { isDestroyed: false } g)
            g.stateTint = interactable ? normalColor : disabledColor;
    }

    public virtual void onPointerDown(PointerEvent e) => isPressed = isInteractable;

    public virtual void onPointerUp(PointerEvent e) => isPressed = false;

    public void onPointerEnter(PointerEvent e) => isHovered = true;

    public void onPointerExit(PointerEvent e) => isHovered = false;
}
