using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Panels;

namespace Dicewright.UIKit.Tests;

/// <summary>A headless world with the UI kit's controller, stepped with a chosen frame time.</summary>
internal sealed class Rig
{
    public const float frame = 0.01f;

    public Rig()
    {
        UIAnimator.openAnimators.Clear();
        world = new World();
        world.registerScene("Other", _ => { });
        controller = AnimationController.ensure(world);
        controller.log = log;
        world.update(0);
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

    public void seconds(float s) => step((int)MathF.Round(s / frame));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds.</summary>
    public void until(Func<bool> done, float limit = 10f)
    {
        var frames = (int)(limit / frame);
        for (var i = 0; i < frames && !done(); i++)
            world.update(frame);
        Assert.True(done(), $"condition not reached within {limit} s");
    }
}

internal sealed class RecordingLog : IGameLog
{
    public List<string> lines { get; } = [];

    public void Log(string line) => lines.Add(line);

    public void LogWarning(string line) => lines.Add("warning: " + line);

    public void LogError(string line) => lines.Add("error: " + line);
}
