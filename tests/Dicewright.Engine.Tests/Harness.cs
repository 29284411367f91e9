using Dicewright.Engine.Assets;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests;

/// <summary>A headless world on a 720×1280 screen (one pixel per canvas unit) driven frame by frame.</summary>
internal sealed class Harness
{
    public readonly ScriptedInput input = new();
    public readonly World world;
    public readonly List<string> errors = [];

    public Harness(int width = 720, int height = 1280)
    {
        world = new World(input);
        world.errorSink = (what, e) => errors.Add(what + ": " + e.Message);
        world.screen.fitWindow(width, height);
    }

    public void frame(float dt = 1f / 60f)
    {
        world.update(dt);
        world.endFrame();
    }

    public void frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
            frame(dt);
    }

    /// <summary>A screen canvas, laid out.</summary>
    public Node canvas(string name = "Canvas", int order = 0)
    {
        var n = world.createUINode(name);
        n.addComponent<Canvas>().sortingOrder = order;
        world.layout.run();
        return n;
    }

    /// <summary>A UI child with an image at a centre-anchored position and size.</summary>
    public static Image box(Node parent, string name, Vector2 position, Vector2 size)
    {
        var n = parent.createUIChild(name);
        n.rect!.place(AnchorPreset.MiddleCenter, position, size);
        return n.addComponent<Image>();
    }

    /// <summary>Screen point (y down) of a canvas point (y up) on the 720×1280 test screen.</summary>
    public static Vector2 screenOf(float canvasX, float canvasY) => new(canvasX, 1280 - canvasY);

    /// <summary>Presses and releases at a screen point over two frames.</summary>
    public void tap(Vector2 screenPoint)
    {
        input.pointer = screenPoint;
        input.pointerDown = true;
        frame();
        input.pointerDown = false;
        frame();
    }
}

/// <summary>Every character is half the size wide; lines are 1.2 sizes apart.</summary>
internal sealed class FixedWidthFont() : Font("fixed")
{
    public override Vector2 measure(string text, float size) => new(text.Length * size * 0.5f, lineHeight(size));

    public override float lineHeight(float size) => size * 1.2f;
}
