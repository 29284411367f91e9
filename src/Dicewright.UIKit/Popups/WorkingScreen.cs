using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Popups;

/// <summary>The busy overlay shown while the game waits for the server; one per scene, shown and hidden.</summary>
public sealed class WorkingScreen : Component
{
    public static WorkingScreen? instance;

    public Text? text;

    /// <summary>Builds the overlay under <paramref name="canvas"/>: a dimmer, a turning ring of dots and the text.</summary>
    public static WorkingScreen create(Node canvas)
    {
        var root = canvas.createUIChild("WorkingScreen");
        root.rect!.stretch();
        root.addComponent<Image>().color = UISkin.dimColor;
        var spinner = root.createUIChild("Spinner");
        spinner.rect!.place(AnchorPreset.MiddleCenter, new Vector2(0, 60), new Vector2(120, 120));
        for (var i = 0; i < 8; i++)
        {
            var dot = UIBuild.image(spinner, "Dot" + i, Rgba.white.withAlpha(0.3f + (0.7f * i / 7f)), UISkin.circle);
            var a = MathF.Tau * i / 8f;
            dot.rectTransform.place(AnchorPreset.MiddleCenter, new Vector2(MathF.Cos(a) * 48, MathF.Sin(a) * 48), new Vector2(22, 22));
        }
        spinner.addComponent<Spin>();
        var t = UIBuild.text(root, "Text", "", 38, Rgba.white, UISkin.displayFont);
        t.rectTransform.place(AnchorPreset.MiddleCenter, new Vector2(0, -60), new Vector2(600, 80));
        return root.addComponent<WorkingScreen>();
    }

    protected override void awake()
    {
        instance = this;
        text = node.findChild("Text")?.getComponent<Text>();
        node.localScale = Vector3.One;
        node.setActive(false);
    }

    protected override void onDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows the overlay with the localised text of the key "_" + <paramref name="txt"/>, in front of its siblings.</summary>
    public static void show(string txt = "Working")
    {
        var w = instance;
        if (w == null || w.isDestroyed)
            return;
        w.text?.setLocalizedText("_" + txt);
        w.node.setActive(true);
        w.node.setAsLastSibling();
    }

    public static void hide()
    {
        if (instance is { isDestroyed: false } w)
            w.node.setActive(false);
    }

    public static bool isShown => instance is { isDestroyed: false } w && w.node.activeInHierarchy;

    /// <summary>Turns the ring of dots.</summary>
    private sealed class Spin : Component
    {
        protected override void update() => node.localRotation -= 240f * clock.unscaledDeltaTime;
    }
}
