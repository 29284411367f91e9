using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// The layout pass, run at the end of every frame's update: screen canvases take the screen's
/// size, content size fitters and layout groups size and place their children from the top of
/// each tree down, and texts are laid out, so drawing only reads.
/// </summary>
public sealed class LayoutSystem
{
    private readonly World world;
    private readonly List<Node> roots = [];

    internal LayoutSystem(World world) => this.world = world;

    /// <summary>Runs the pass now (the world runs it after each update; tests call it after changing a layout).</summary>
    public void run()
    {
        roots.Clear();
        world.copyRoots(roots);
        foreach (var r in roots)
        {
            if (r.activeSelf)
                visit(r);
        }
    }

    private void visit(Node n)
    {
        var comps = n.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas { mode: CanvasMode.ScreenSpace } canvas && canvas.enabled)
                sizeScreenCanvas(canvas);
        }
        if (n.rect != null)
        {
            var fitter = n.getComponent<ContentSizeFitter>();
            if (fitter is { enabled: true })
                fit(n, fitter);
            var group = n.getComponent<LayoutGroup>();
            if (group is { enabled: true })
                group.arrange();
            var text = n.getComponent<Text>();
            if (text is { enabled: true })
                _ = text.layout;
        }
        var mesh = n.getComponent<TextMesh>();
        if (mesh is { enabled: true })
            _ = mesh.layout;
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].activeSelf)
                visit(children[i]);
        }
    }

    private void sizeScreenCanvas(Canvas canvas)
    {
        var rt = canvas.node.rect!;
        var scale = world.screen.canvasScale;
        var size = new Vector2(world.screen.width / scale, world.screen.height / scale);
        if (!world.screen.visible)
            size = world.screen.designSize;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        canvas.node.localPosition = new Vector3(size / 2, 0);
        canvas.node.localRotation = 0;
        canvas.node.localScale = Vector3.One;
    }

    private static void fit(Node n, ContentSizeFitter f)
    {
        var rt = n.rect!;
        if (f.horizontalFit == FitMode.PreferredSize)
            rt.setSizeWithCurrentAnchors(0, contentPreferred(n, 0));
        if (f.verticalFit == FitMode.PreferredSize)
            rt.setSizeWithCurrentAnchors(1, contentPreferred(n, 1));
    }

    private static float contentPreferred(Node n, int axis)
    {
        var group = n.getComponent<LayoutGroup>();
        if (group is { enabled: true })
            return group.preferredSize(axis);
        var text = n.getComponent<Text>();
        if (text is { enabled: true })
            return axis == 0 ? text.preferredWidth : text.preferredHeight;
        return n.rect!.size.get(axis);
    }

    /// <summary>
    /// What a node prefers along an axis (0 width, 1 height): a layout element's preferred value,
    /// else its layout group's, else its text's, else its current size.
    /// </summary>
    public static float preferred(Node n, int axis)
    {
        var le = n.getComponent<LayoutElement>();
        var min = 0f;
        if (le != null)
        {
            min = MathF.Max(0, axis == 0 ? le.minWidth : le.minHeight);
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0)
                return MathF.Max(p, min);
        }
        var group = n.getComponent<LayoutGroup>();
        if (group is { enabled: true })
            return MathF.Max(group.preferredSize(axis), min);
        var text = n.getComponent<Text>();
        if (text is { enabled: true })
            return MathF.Max(axis == 0 ? text.preferredWidth : text.preferredHeight, min);
        return MathF.Max(n.rect?.size.get(axis) ?? 0, min);
    }
}
