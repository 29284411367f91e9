/*
 * Builds a small world without a window for the UI kit's tests and moves it on only when a test
 * asks. The constructor resets the kit's static state, then creates the world, its animation
 * controller and a tagged main canvas. Tests act through the scripted input and the stepping
 * methods, which feed fixed frame times to the world's update. What the kit asks of its log and
 * host lands in two recorders, whose lists tests can read back in call order.
 */
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;

namespace Dicewright.UIKit.Tests;

/// <summary>A headless world with the UI kit's controller, stepped with a chosen frame time.</summary>
internal sealed class Rig
{
    public const float frame = 0.01f;

    public Rig()
    {
        // These three statics outlive a test, so whatever an earlier rig left in them is replaced
        // before the new world exists.
        UIAnimator.openAnimators.Clear();
        UIKitHost.current = host;
        LangaugeManager.manager = null;
        world = new World(input);
        // An empty scene gives tests somewhere to go when they need a scene change.
        world.registerScene("Other", _ => { });
        controller = AnimationController.ensure(world);
        controller.log = log;
        canvas = world.createUINode("Canvas");
        canvas.tag = "MainCanvas";
        canvas.addComponent<Canvas>();
        // One update of zero length runs before the test begins, so the set-up has been through a
        // frame without using up game time.
        world.update(0);
    }

    public ScriptedInput input { get; } = new();

    public RecordingHost host { get; } = new();

    /// <summary>The main canvas, 720 x 1280 canvas units.</summary>
    public Node canvas { get; }

    /// <summary>Presses the back key for one frame.</summary>
    public void pressBack()
    {
        // The key must be down during an update to be noticed. The release comes after that step,
        // so no update has run with the key up when this returns.
        input.press(Microsoft.Xna.Framework.Input.Keys.Escape);
        step();
        input.release(Microsoft.Xna.Framework.Input.Keys.Escape);
    }

    public World world { get; }

    public AnimationController controller { get; }

    public RecordingLog log { get; } = new();

    /// <summary>Game seconds since the rig began.</summary>
    public double time => world.clock.time;

    public void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            world.update(frame);
    }

    /// <summary>
    /// Rounding keeps a quotient that falls just under a whole number from losing a frame; 0.25 s
    /// gives 25 steps.
    /// </summary>
    public void seconds(float s) => step((int)MathF.Round(s / frame));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds.</summary>
    public void until(Func<bool> done, float limit = 10f)
    {
        var frames = (int)(limit / frame);
        // The condition is tested before each step, so one that already holds costs no frames. It
        // is evaluated again for the assertion and must bear repeated calls. The default limit
        // allows 1000 frames.
        for (var i = 0; i < frames && !done(); i++)
            world.update(frame);
        Assert.True(done(), $"condition not reached within {limit} s");
    }
}

internal sealed class RecordingLog : IGameLog
{
    /// <summary>
    /// All severities share one list, which keeps their relative order; only warnings and errors
    /// carry a prefix.
    /// </summary>
    public List<string> lines { get; } = [];

    public void Log(string line) => lines.Add(line);

    public void LogWarning(string line) => lines.Add("warning: " + line);

    public void LogError(string line) => lines.Add("error: " + line);
}

/// <summary>Records what the kit asked of its host.</summary>
internal sealed class RecordingHost : IUIKitHost
{
    public List<string> calls { get; } = [];

    public Func<bool>? lastNativeAdCheck { get; private set; }

    /// <summary>
    /// Set by the test alone: showing or hiding a banner is recorded but leaves this value as it
    /// was.
    /// </summary>
    public bool banner { get; set; }

    public void logScreen(string screenName) => calls.Add("screen " + screenName);

    public void showBanner(Func<bool> stillWanted) => calls.Add("banner");

    public void hideBanner() => calls.Add("hide banner");

    public bool bannerShowing => banner;

    public void showNativeAd(Func<bool> stillWanted)
    {
        // Kept so that a test can later ask whether the ad is still wanted; hiding the ad does not
        // clear it.
        lastNativeAdCheck = stillWanted;
        calls.Add("native ad");
    }

    public void hideNativeAd() => calls.Add("hide native ad");
}
