using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>
/// A menu canvas without a window: scripted pointer, the real panels built without pictures, one
/// store for the choices and the saved matches, stepped at 60 frames per second.
/// </summary>
internal sealed class SelectionRig
{
    public const float frame = 1f / 60f;

    public readonly ScriptedInput input = new();
    public readonly World world;
    public readonly Node canvas;
    public readonly MemoryPrefs prefs = new();
    public readonly RecordingLauncher launcher = new();
    public readonly PlayerInfo me = new() { uuid = "Me" };

    public SelectionRig(AssetStore? assets = null)
    {
        BoardLogic.currentGame = null;
        ClientPlayer.myInfo = me;
        LangaugeManager.manager = null;
        UIAnimator.openAnimators.Clear();
        this.assets = assets ?? new AssetStore(null);
        world = new World(input, new SilentAudioBackend());
        world.screen.fitWindow(720, 1280);
        AnimationController.ensure(world);
        canvas = world.createUINode("MainCanvas");
        canvas.tag = MUtils.mainCanvasTag;
        canvas.addComponent<Canvas>();
        step();
    }

    public readonly AssetStore assets;

    public MatchContext context() => new() { prefs = prefs, random = new Random(3), localPlayerSource = () => me };

    /// <summary>A menu panel of <paramref name="type"/>, opened and settled.</summary>
    public CoreGameSelectionUI open(GamePanelType type, bool independent = false)
    {
        var panel = CoreGameSelectionUI.makeGameSelectionUI(type, canvas, independent, assets, launcher, prefs);
        panel.matchContext = context;
        if (!independent)
            panel.animator.open();
        seconds(1.2f);
        return panel;
    }

    public void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.update(frame);
            world.endFrame();
        }
    }

    public void seconds(float s) => step((int)MathF.Ceiling(s / frame));

    /// <summary>A click in the middle of <paramref name="n"/>: the pointer goes down for one frame, then up.</summary>
    public void tap(Node n)
    {
        var corners = n.rect!.worldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        tapAt(canvas.getComponent<Canvas>()!.canvasPointToScreen(centre));
    }

    public void tapAt(Vector2 screen)
    {
        input.pointer = screen;
        input.pointerDown = true;
        step();
        input.pointerDown = false;
        step();
    }

    public static Node part(CoreGameSelectionUI panel, string path) => part(panel.node, path);

    public static Node part(Node root, string path)
        => root.find(path) ?? throw new Xunit.Sdk.XunitException("no part " + path + " under " + root.name);

    /// <summary>Closes the popup with its close button and waits until it is gone.</summary>
    public void dismiss(AlertPopup popup)
    {
        // Where the button is once the popup has grown in.
        seconds(1f);
        tap(part(popup.window, "Top/Close"));
        seconds(1f);
    }

    public List<AlertPopup> popups() => world.findAll<AlertPopup>().Where(p => !p.isDestroyed).ToList();
}
