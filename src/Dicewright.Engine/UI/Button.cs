namespace Dicewright.Engine.UI;

/// <summary>A pressable element; <see cref="onClick"/> runs on a tap that ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Listeners onClick = new();

    public void onPointerClick(PointerEvent e) => click();

    /// <summary>Clicks the button as a tap would (nothing happens while it is not interactable or not active).</summary>
    public void click()
    {
        if (isActiveAndEnabled && isInteractable)
            onClick.invoke();
    }
}
