/*
 * Moves the content's anchoredPosition in response to drags, the wheel and a glide. Drag and wheel
 * deltas and glide steps go through move, which drops switched-off axes and then calls clamp.
 * Dragging builds up velocity, and lateUpdate spends it once the drag has ended. Limits are
 * computed from the content's bounds converted into the viewport's space.
 */
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> (give the viewport a
/// <see cref="RectMask"/>): by dragging, with a glide after a flick, and with the mouse wheel.
/// The content is kept within the viewport's edges; content smaller than the viewport sits at the top (left).
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public bool inertia = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>
    /// Glide speed per unit of unscaled time, kept after onEndDrag so that lateUpdate can carry the
    /// motion on.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;

    public bool isDragging => dragging;

    private RectTransform view => viewport ?? node.rect!;

    protected internal override void awake() => node.getOrAddComponent<RectTransform>();

    public void onBeginDrag(PointerEvent e)
    {
        dragging = true;
        // Grabbing the content stops a running glide.
        velocity = Vector2.Zero;
    }

    public void onDrag(PointerEvent e)
    {
        var d = screenDeltaToLocal(e.delta);
        move(d);
        var dt = clock.unscaledDeltaTime;
        // Averaging with the previous speed smooths uneven frames: from rest, steady movement at
        // 500 gives 250, then 375. A zero time step is skipped to avoid dividing by it.
        if (dt > 0)
            velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void onEndDrag(PointerEvent e) => dragging = false;

    public void onScroll(PointerEvent e)
    {
        // Wheel up moves the content down, since y points up, and so reveals what lies above. A
        // view that scrolls only horizontally moves right instead.
        var d = new Vector2(0, -e.wheel * scrollSensitivity);
        if (!vertical && horizontal)
            d = new Vector2(e.wheel * scrollSensitivity, 0);
        velocity = Vector2.Zero;
        move(d);
    }

    private Vector2 screenDeltaToLocal(Vector2 screenDelta)
    {
        var canvas = node.getComponentInParent<Canvas>();
        var s = canvas?.scaleFactor ?? 1f;
        var lossy = node.lossyScale;
        // A scale near zero is replaced by 1 to keep the division finite.
        var sx = MathF.Abs(lossy.X) < 1e-6f ? 1 : lossy.X;
        var sy = MathF.Abs(lossy.Y) < 1e-6f ? 1 : lossy.Y;
        // Screen y grows downwards, canvas y upwards.
        return new Vector2(screenDelta.X / s / sx, -screenDelta.Y / s / sy);
    }

    private void move(Vector2 d)
    {
        if (content == null)
            return;
        if (!horizontal)
            d.X = 0;
        if (!vertical)
            d.Y = 0;
        content.anchoredPosition += d;
        clamp();
    }

    protected internal override void lateUpdate()
    {
        if (content == null)
            return;
        if (!dragging && inertia && velocity != Vector2.Zero)
        {
            var dt = clock.unscaledDeltaTime;
            move(velocity * dt);
            // Raising the rate to dt makes the slowdown independent of frame rate: two half-second
            // steps keep about 0.367 each, together 0.135. This decay only approaches zero, hence
            // the cutoff below.
            velocity *= MathF.Pow(decelerationRate, dt);
            if (velocity.Length() < 1f)
                velocity = Vector2.Zero;
        }
        // Runs without any movement too, because the content or viewport may have changed size.
        clamp();
    }

    /// <summary>Keeps the content inside the viewport's edges.</summary>
    public void clamp()
    {
        if (content == null)
            return;
        var (cmin, cmax) = contentBounds();
        var v = view.rect;
        var shift = Vector2.Zero;
        if (vertical || cmax.Y - cmin.Y <= v.height)
            shift.Y = clampAxis(cmin.Y, cmax.Y, v.yMin, v.yMax, topFirst: true);
        if (horizontal || cmax.X - cmin.X <= v.width)
            shift.X = clampAxis(cmin.X, cmax.X, v.xMin, v.xMax, topFirst: false);
        // A switched-off axis is left where it is, even when its content fits.
        if (!vertical)
            shift.Y = 0;
        if (!horizontal)
            shift.X = 0;
        if (shift != Vector2.Zero)
        {
            content.anchoredPosition += shift;
            // Reaching an edge ends the glide on that axis only.
            if (shift.Y != 0)
                velocity.Y = 0;
            if (shift.X != 0)
                velocity.X = 0;
        }
    }

    /// <summary>
    /// Returns the shift for one axis. With a viewport of 0..100, content at -250..50 leaves a gap
    /// at the top and moves by 50 to -200..100. Content at 20..60 fits, so it moves to 60..100 when
    /// topFirst, otherwise to 0..40.
    /// </summary>
    private static float clampAxis(float cmin, float cmax, float vmin, float vmax, bool topFirst)
    {
        if (cmax - cmin <= vmax - vmin)
            return topFirst ? vmax - cmax : vmin - cmin;
        if (cmax < vmax)
            return vmax - cmax;
        if (cmin > vmin)
            return vmin - cmin;
        return 0;
    }

    // The content's rectangle in the viewport's space.
    private (Vector2 min, Vector2 max) contentBounds()
    {
        var toView = view.node.worldMatrix.inverse() * content!.node.worldMatrix;
        var r = content.rect;
        var a = toView.apply(r.min);
        var b = toView.apply(r.max);
        // A negative scale can swap the corners, so they are sorted again.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>0 at the bottom, 1 at the top of the scrollable range (1 when the content fits).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null)
                return 1;
            var (cmin, cmax) = contentBounds();
            var v = view.rect;
            var range = (cmax.Y - cmin.Y) - v.height;
            // With a viewport of 0..100 and content 300 high, the range is 200; a content bottom
            // at -50 gives 0.25.
            return range <= 0 ? 1 : Math.Clamp((v.yMin - cmin.Y) / range, 0, 1);
        }
        set
        {
            if (content == null)
                return;
            var (cmin, cmax) = contentBounds();
            var v = view.rect;
            var range = (cmax.Y - cmin.Y) - v.height;
            if (range <= 0)
                return;
            // Inverse of the getter: 0.25 of a range of 200 puts the content's bottom 50 below the
            // viewport's.
            var targetMin = v.yMin - (Math.Clamp(value, 0, 1) * range);
            content.anchoredPosition += new Vector2(0, targetMin - cmin.Y);
            velocity = Vector2.Zero;
        }
    }

    protected internal override void onCloned(CloneMap map)
    {
        // Drag and glide state belongs to a running gesture, so cloning resets it.
        velocity = Vector2.Zero;
        dragging = false;
    }
}
