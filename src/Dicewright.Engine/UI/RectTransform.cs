using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// The rectangle of a UI node, placed in its parent's rectangle. The anchors (0..1 of the parent)
/// give a reference area; <see cref="anchoredPosition"/> moves the <see cref="pivot"/> from the
/// anchors' reference point; <see cref="sizeDelta"/> is the size beyond the anchors' span.
/// <see cref="offsetMin"/>/<see cref="offsetMax"/> are the corners' distances from the anchors.
/// Coordinates are canvas units, y up. Every value can be read and set directly.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent's rectangle, or null at the top of a UI tree.</summary>
    public RectTransform? parentRect => node.parent?.rect;

    /// <summary>The size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var p = parentRect;
            return p == null ? sizeDelta : (p.size * (anchorMax - anchorMin)) + sizeDelta;
        }
        set => sizeDelta = value - ((parentRect?.size ?? Vector2.Zero) * (parentRect == null ? Vector2.Zero : anchorMax - anchorMin));
    }

    public float width => size.X;

    public float height => size.Y;

    /// <summary>The rectangle in the node's own space (the pivot at the origin).</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Where, in the parent's space, the pivot sits when <see cref="anchoredPosition"/> is zero.</summary>
    internal Vector2 anchorReferencePoint()
    {
        var p = parentRect;
        if (p == null)
            return Vector2.Zero;
        var pr = p.rect;
        return pr.min + ((anchorMin + ((anchorMax - anchorMin) * pivot)) * pr.size);
    }

    /// <summary>Sets the size along one axis keeping the anchors (0: width, 1: height).</summary>
    public void setSizeWithCurrentAnchors(int axis, float value)
    {
        var s = size;
        if (axis == 0)
            s.X = value;
        else
            s.Y = value;
        size = s;
    }

    /// <summary>Sets the anchors to a preset, optionally the pivot with them; the rectangle keeps its place and size on screen.</summary>
    public void setAnchors(AnchorPreset preset, bool alsoPivot = false)
    {
        var (min, max) = anchorsOf(preset);
        var before = worldRectCornerMin();
        var beforeSize = size;
        anchorMin = min;
        anchorMax = max;
        if (alsoPivot)
            pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        size = beforeSize;
        var after = worldRectCornerMin();
        anchoredPosition += before - after;
    }

    private Vector2 worldRectCornerMin()
    {
        var lp = node.localPosition;
        var r = rect;
        return new Vector2(lp.X, lp.Y) + r.min;
    }

    /// <summary>The anchors of a preset.</summary>
    public static (Vector2 min, Vector2 max) anchorsOf(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => (new(0, 1), new(0, 1)),
        AnchorPreset.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.TopRight => (new(1, 1), new(1, 1)),
        AnchorPreset.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.BottomLeft => (new(0, 0), new(0, 0)),
        AnchorPreset.BottomCenter => (new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.BottomRight => (new(1, 0), new(1, 0)),
        AnchorPreset.StretchTop => (new(0, 1), new(1, 1)),
        AnchorPreset.StretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
        AnchorPreset.StretchBottom => (new(0, 0), new(1, 0)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1)),
        AnchorPreset.StretchCenter => (new(0.5f, 0), new(0.5f, 1)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1)),
        AnchorPreset.StretchAll => (new(0, 0), new(1, 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };

    /// <summary>
    /// Places the rectangle with one call: anchors (and pivot) from a preset, then the anchored
    /// position and size delta as given.
    /// </summary>
    public RectTransform place(AnchorPreset preset, Vector2 position, Vector2 sizeOrDelta)
    {
        var (min, max) = anchorsOf(preset);
        anchorMin = min;
        anchorMax = max;
        pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        anchoredPosition = position;
        sizeDelta = sizeOrDelta;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>The four corners in world (or screen-canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] worldCorners()
    {
        var m = node.worldMatrix;
        var r = rect;
        return [m.apply(new(r.xMin, r.yMin)), m.apply(new(r.xMin, r.yMax)), m.apply(new(r.xMax, r.yMax)), m.apply(new(r.xMax, r.yMin))];
    }

    /// <summary>True when a point of the canvas space lies inside the rectangle.</summary>
    public bool containsCanvasPoint(Vector2 canvasPoint) => rect.contains(node.inverseTransformPoint(canvasPoint));
}
