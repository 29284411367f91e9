/*
 * Measures and places child rectangles along a main axis set by the subclass and the cross axis.
 * LayoutSystem visits parents before children, so arrange can rely on its own size and hands sizes
 * down, while preferredSize asks the children and so recurses through nested groups. Both start
 * with gather, which refills the shared items list.
 */
using Dicewright.Engine.Typography;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// Arranges the active children of its rectangle in a row or a column, every frame. A
/// controlled axis sets the children's sizes to what they prefer; forced expansion shares the
/// free space out between the children (sizes when controlled, slots when not).
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int mainAxis { get; }

    /// <summary>
    /// arrange reads node.rect without a null check, so the rectangle has to exist.
    /// </summary>
    protected internal override void awake() => node.getOrAddComponent<RectTransform>();

    private readonly List<RectTransform> items = [];

    private void gather()
    {
        items.Clear();
        foreach (var c in node.children)
        {
            if (!c.activeSelf || c.rect == null)
                continue;
            if (c.getComponent<LayoutElement>() is { ignoreLayout: true })
                continue;
            items.Add(c.rect);
        }
    }

    private bool controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// A controlled axis asks for the preferred size, which may measure a nested group; otherwise
    /// the child's current size counts.
    /// </summary>
    private float childSize(RectTransform child, int axis)
        => controls(axis) ? LayoutSystem.preferred(child.node, axis) : child.size.get(axis);

    /// <summary>The size the group wants along an axis: padding, children and spacing.</summary>
    public float preferredSize(int axis)
    {
        gather();
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == mainAxis)
        {
            var sum = 0f;
            foreach (var c in items)
                sum += childSize(c, axis);
            // Max keeps an empty group at its bare padding instead of subtracting one spacing.
            return pad + sum + (spacing * Math.Max(0, items.Count - 1));
        }
        var max = 0f;
        foreach (var c in items)
            max = MathF.Max(max, childSize(c, axis));
        return pad + max;
    }

    internal void arrange()
    {
        gather();
        if (items.Count == 0)
            return;
        var own = node.rect!;
        var size = own.size;
        var (ax, ay) = TextLayout.factors(childAlignment);
        var align = new Vector2(ax, ay);
        var inner = new Vector2(size.X - padding.horizontal, size.Y - padding.vertical);
        var main = mainAxis;
        var cross = 1 - main;

        // Main axis: sizes, then free space shared by flexibility (forced expansion counts as 1).
        var sizes = new float[items.Count];
        var flex = new float[items.Count];
        var total = spacing * (items.Count - 1);
        var flexSum = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            sizes[i] = childSize(items[i], main);
            var le = items[i].node.getComponent<LayoutElement>();
            var f = le == null ? -1 : (main == 0 ? le.flexibleWidth : le.flexibleHeight);
            // Forced expansion is a floor of 1, not an addition: a flexible value of 3 stays 3,
            // and 0.5 becomes 1.
            flex[i] = MathF.Max(f < 0 ? 0 : f, expands(main) ? 1 : 0);
            flexSum += flex[i];
            total += sizes[i];
        }
        // Example for a row: inner width 280, spacing 10 and children of 100 and 50 leave 120
        // free. With equal flexibility the slots become 160 and 110, which with the spacing fill
        // 280 exactly.
        var free = inner.get(main) - total;
        var slots = (float[])sizes.Clone();
        if (free > 0 && flexSum > 0)
        {
            for (var i = 0; i < items.Count; i++)
                slots[i] += free * flex[i] / flexSum;
            free = 0;
        }
        // Only space that was not shared out shifts the whole run. When the children overflow,
        // free is negative and the run starts at the padding edge.
        var cursor = MathF.Max(0, free) * align.get(main);

        for (var i = 0; i < items.Count; i++)
        {
            var child = items[i];
            // A controlled child fills its slot. Others keep their size and are aligned within it:
            // 100 in a slot of 160 with factor 0.5 moves by 30.
            var mainSize = controls(main) ? slots[i] : sizes[i];
            var mainPos = cursor + ((slots[i] - mainSize) * align.get(main));

            float crossSize;
            if (controls(cross))
                crossSize = expands(cross) ? inner.get(cross) : LayoutSystem.preferred(child.node, cross);
            else
                crossSize = child.size.get(cross);
            var crossPos = (inner.get(cross) - crossSize) * align.get(cross);

            var w = main == 0 ? mainSize : crossSize;
            var h = main == 0 ? crossSize : mainSize;
            var left = padding.left + (main == 0 ? mainPos : crossPos);
            var top = padding.top + (main == 0 ? crossPos : mainPos);

            // Both anchors on the parent's top-left corner make the anchor span zero, so the size
            // read below equals sizeDelta.
            child.anchorMin = new Vector2(0, 1);
            child.anchorMax = new Vector2(0, 1);
            if (controls(0) || controls(1))
                child.sizeDelta = new Vector2(controls(0) ? w : child.sizeDelta.X, controls(1) ? h : child.sizeDelta.Y);
            var s = child.size;
            // Turns a top-left offset into a pivot position, with y negated because it points up.
            // Left 10, top 20, size 100 by 40 and a centred pivot give (60, -40).
            child.anchoredPosition = new Vector2(left + (s.X * child.pivot.X), -(top + (s.Y * (1 - child.pivot.Y))));
            cursor += slots[i] + spacing;
        }
    }
}
