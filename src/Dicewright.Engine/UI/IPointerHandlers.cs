namespace Dicewright.Engine.UI;

/// <summary>Hears the pointer go down on it.</summary>
public interface IPointerDownHandler
{
    void onPointerDown(PointerEvent e);
}

/// <summary>Hears the pointer that went down on it come up (anywhere).</summary>
public interface IPointerUpHandler
{
    void onPointerUp(PointerEvent e);
}

/// <summary>Hears a press and release on it that did not turn into a drag.</summary>
public interface IPointerClickHandler
{
    void onPointerClick(PointerEvent e);
}

/// <summary>Hears the pointer come over it and leave.</summary>
public interface IPointerHoverHandler
{
    void onPointerEnter(PointerEvent e);

    void onPointerExit(PointerEvent e);
}

/// <summary>Hears a press on it (or below it) move further than the drag threshold.</summary>
public interface IDragHandler
{
    void onBeginDrag(PointerEvent e);

    void onDrag(PointerEvent e);

    void onEndDrag(PointerEvent e);
}

/// <summary>Hears the wheel turn while the pointer is over it.</summary>
public interface IScrollHandler
{
    void onScroll(PointerEvent e);
}

/// <summary>An element that takes keyboard focus when pressed (a text field).</summary>
public interface IFocusable
{
    void onFocus();

    void onBlur();
}

/// <summary>
/// A layer that answers the back key (Escape). When the key goes down, the layers are asked front
/// to back in drawing order, and the first that returns true is the only one that acts on it.
/// </summary>
public interface IBackHandler
{
    /// <summary>True when this layer took the back key (closed itself, or holds it while it is in front).</summary>
    bool onBack();
}
