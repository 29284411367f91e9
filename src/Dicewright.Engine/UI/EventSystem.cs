using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// Routes the pointer to UI elements each frame, before the components update. The topmost hit
/// is the last-drawn graphic with <see cref="Graphic.raycastTarget"/> under the pointer (higher
/// canvases first, later siblings over earlier ones, children over parents; masks clip). The
/// nearest handler at or above the hit gets the event: press, release and click (a release on the
/// pressed element without a drag), drags past <see cref="dragThreshold"/>, wheel, hover; a press
/// on a focusable element focuses it. The back key goes to the frontmost <see cref="IBackHandler"/>
/// that takes it, and to no other.
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private readonly PointerEvent ev = new();
    private readonly List<Canvas> canvases = [];
    private IPointerHoverHandler? hover;
    private Node? pressNode;
    private Component? pressHandler;
    private IDragHandler? dragHandler;
    private bool dragging;

    internal EventSystem(World world) => this.world = world;

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The element that receives typed text, or null.</summary>
    public IFocusable? focused { get; private set; }

    /// <summary>True when the pointer is over a UI element this frame.</summary>
    public bool pointerOverUI { get; private set; }

    /// <summary>True while the current press began on a UI element (world taps should ignore it).</summary>
    public bool pressOnUI { get; private set; }

    /// <summary>The UI node under the pointer this frame, or null.</summary>
    public Node? hovered { get; private set; }

    /// <summary>Gives <paramref name="element"/> keyboard focus (null: none); the previous one is told first.</summary>
    public void focus(IFocusable? element)
    {
        if (focused == element)
            return;
        var old = focused;
        focused = element;
        old?.onBlur();
        element?.onFocus();
    }

    internal void reset()
    {
        hover = null;
        pressNode = null;
        pressHandler = null;
        dragHandler = null;
        dragging = false;
        focused = null;
        hovered = null;
    }

    internal void process()
    {
        var input = world.input;
        dropDestroyed();
        var hit = world.screen.visible ? raycast(input.pointerPosition) : null;
        hovered = hit;
        pointerOverUI = hit != null;
        fill(input.pointerPosition, hit);

        var newHover = hit == null ? null : handlerAbove<IPointerHoverHandler>(hit);
        if (newHover != hover)
        {
            hover?.onPointerExit(ev);
            hover = newHover;
            hover?.onPointerEnter(ev);
        }

        if (input.pointerPressed)
        {
            pressOnUI = hit != null;
            pressNode = hit;
            pressHandler = hit == null ? null : pressTargetAbove(hit);
            dragHandler = hit == null ? null : handlerAbove<IDragHandler>(hit);
            dragging = false;
            var focusTarget = hit == null ? null : handlerAbove<IFocusable>(hit);
            if (focusTarget != focused)
                focus(focusTarget);
            (pressHandler as IPointerDownHandler)?.onPointerDown(ev);
        }

        if (input.pointerHeld && pressNode != null)
        {
            if (!dragging && dragHandler != null && Vector2.Distance(input.pointerPosition, input.pressStartPosition) > dragThreshold)
            {
                dragging = true;
                ev.dragging = true;
                dragHandler.onBeginDrag(ev);
            }
            else if (dragging && dragHandler != null)
                dragHandler.onDrag(ev);
        }

        if (input.pointerReleased)
        {
            ev.dragging = dragging;
            if (pressHandler != null)
            {
                (pressHandler as IPointerUpHandler)?.onPointerUp(ev);
                if (!dragging && hit != null && pressHandler is IPointerClickHandler click && hit.isChildOf(pressHandler.node))
                    click.onPointerClick(ev);
            }
            if (dragging)
                dragHandler?.onEndDrag(ev);
            pressNode = null;
            pressHandler = null;
            dragHandler = null;
            dragging = false;
        }
        else if (!input.pointerHeld)
            pressOnUI = false;

        if (input.wheel != 0 && hit != null)
            handlerAbove<IScrollHandler>(hit)?.onScroll(ev);

        if (input.backPressed && offerBack())
            input.takeBack();
    }

    /// <summary>
    /// Asks the layers front to back, in the order the pointer sees them (canvases as in
    /// <see cref="raycast"/>, later siblings before earlier ones, children before their parents),
    /// then handlers outside any canvas; true when one took the key.
    /// </summary>
    private bool offerBack()
    {
        foreach (var canvas in orderedCanvases())
        {
            if (offerBack(canvas.node, skipCanvases: false))
                return true;
        }
        backRoots.Clear();
        world.copyRoots(backRoots);
        for (var i = backRoots.Count - 1; i >= 0; i--)
        {
            if (offerBack(backRoots[i], skipCanvases: true))
                return true;
        }
        return false;
    }

    private readonly List<Node> backRoots = [];

    private static bool offerBack(Node n, bool skipCanvases)
    {
        if (!n.activeSelf || (skipCanvases && n.getComponent<Canvas>() is { enabled: true }))
            return false;
        var children = n.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count && offerBack(children[i], skipCanvases))
                return true;
        }
        foreach (var c in n.components)
        {
            if (c is IBackHandler h && c.isActiveAndEnabled && h.onBack())
                return true;
        }
        return false;
    }

    private void dropDestroyed()
    {
        if (hover is Component { isDestroyed: true })
            hover = null;
        if (pressHandler is { isDestroyed: true } || pressNode is { isDestroyed: true })
        {
            pressHandler = null;
            pressNode = null;
        }
        if (dragHandler is Component { isDestroyed: true })
        {
            dragHandler = null;
            dragging = false;
        }
        if (focused is Component { isDestroyed: true } or Component { isActiveAndEnabled: false })
            focused = null;
    }

    private void fill(Vector2 position, Node? hit)
    {
        var input = world.input;
        ev.position = position;
        ev.delta = input.pointerDelta;
        ev.pressPosition = input.pressStartPosition;
        ev.wheel = input.wheel;
        ev.hit = hit;
        ev.dragging = dragging;
    }

    private static T? handlerAbove<T>(Node from) where T : class
    {
        for (var n = from; n != null; n = n.parent)
        {
            foreach (var c in n.components)
            {
                if (c is T t && c.isActiveAndEnabled)
                    return t;
            }
        }
        return null;
    }

    private static Component? pressTargetAbove(Node from)
    {
        for (var n = from; n != null; n = n.parent)
        {
            foreach (var c in n.components)
            {
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler && c.isActiveAndEnabled)
                    return c;
            }
        }
        return null;
    }

    /// <summary>The topmost UI node whose graphic catches the pointer at <paramref name="screenPoint"/>, or null.</summary>
    public Node? raycast(Vector2 screenPoint)
    {
        foreach (var canvas in orderedCanvases())
        {
            var p = canvas.screenToCanvas(screenPoint);
            if (p == null)
                continue;
            var n = canvas.node;
            var parentMatrix = canvas.mode == CanvasMode.ScreenSpace || n.parent == null ? Affine2.identity : n.parent.worldMatrix;
            var hit = hitNode(n, p.Value, parentMatrix);
            if (hit != null)
                return hit;
        }
        return null;
    }

    // Screen canvases over world ones; higher order first; later roots over earlier ones.
    private List<Canvas> orderedCanvases()
    {
        canvases.Clear();
        foreach (var r in world.roots)
        {
            if (r.activeSelf)
                collectCanvases(r);
        }
        var ordered = canvases
            .Select((c, i) => (c, i))
            .OrderByDescending(t => t.c.mode == CanvasMode.ScreenSpace ? 1 : 0)
            .ThenByDescending(t => t.c.sortingOrder)
            .ThenByDescending(t => t.i)
            .Select(t => t.c)
            .ToList();
        return ordered;
    }

    private void collectCanvases(Node n)
    {
        var c = n.getComponent<Canvas>();
        if (c is { enabled: true })
        {
            canvases.Add(c);
            return;
        }
        foreach (var child in n.children)
        {
            if (child.activeSelf)
                collectCanvases(child);
        }
    }

    private static Node? hitNode(Node n, Vector2 p, Affine2 parentMatrix)
    {
        if (!n.activeSelf || n.getComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false })
            return null;
        var m = parentMatrix * n.localMatrix;
        var rect = n.rect;
        var local = rect == null ? Vector2.Zero : m.inverse().apply(p);
        if (rect != null && (n.getComponent<RectMask>() is { enabled: true } || n.getComponent<Mask>() is { enabled: true }) && !rect.rect.contains(local))
            return null;
        var children = n.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var h = hitNode(children[i], p, m);
            if (h != null)
                return h;
        }
        if (rect != null && n.getComponent<Graphic>() is { enabled: true, raycastTarget: true } && rect.rect.contains(local))
            return n;
        return null;
    }
}
