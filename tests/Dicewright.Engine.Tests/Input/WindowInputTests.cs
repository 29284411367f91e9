/*
 * Runs TapProbeGame in a real window and checks that a click and a key tap made within one update
 * reach the input as a press followed by a release. A second test covers the case where
 * SdlButtonWatch cannot start and gives a reason instead.
 */
using Dicewright.Engine.Input;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.Input;

[Collection(nameof(SerialWindowCollection))]
public class WindowInputTests
{
    [WindowFact]
    public void a_click_and_a_key_tap_between_two_frames_reach_the_input()
    {
        TapProbeGame? game = null;
        Exception? crash = null;
        // The game gets its own thread so that Join can limit the wait. An exception left
        // unhandled there would end the whole test process, so it is kept in crash and asserted
        // here.
        var runner = new Thread(() =>
        {
            try
            {
                game = new TapProbeGame(new Point(100, 80));
                game.Run();
            }
            catch (Exception e)
            {
                crash = e;
            }
            finally
            {
                game?.Dispose();
            }
        });
        runner.Start();
        Assert.True(runner.Join(TimeSpan.FromSeconds(60)), "the window did not finish within a minute");
        Assert.Null(crash);
        Assert.NotNull(game);
        // Checked before what was seen, so that a failed xdotool run is reported as such and not
        // as missing input.
        Assert.Null(game.toolFailure);
        Assert.Null(game.source!.buttonSamplingReason);

        // Sampling alone never saw the button down: this is the click it would have lost.
        Assert.False(game.sampleSawDown, "the mouse sample saw the button down; the click did not fall between two frames");
        var frames = string.Join(" | ", game.seen);
        var press = game.seen.FindIndex(f => f.Contains("press@100,80", StringComparison.Ordinal));
        Assert.True(press >= 0, $"no press at 100,80: {frames}");
        // seen holds one entry per frame, so press + 1 is the very next frame: the release may
        // come neither in the same frame nor later.
        Assert.Contains("tap", game.seen[press + 1], StringComparison.Ordinal);
        var key = game.seen.FindIndex(f => f.Contains("A+", StringComparison.Ordinal));
        Assert.True(key >= 0, $"no key press: {frames}");
        Assert.Contains("A^", game.seen[key + 1], StringComparison.Ordinal);
    }

    [Fact]
    public void without_a_running_sdl_the_button_is_only_sampled()
    {
        var queue = new InputEventQueue();
        using var watch = SdlButtonWatch.tryStart(IntPtr.Zero, queue, out var whyNot);

        Assert.Null(watch);
        Assert.False(string.IsNullOrEmpty(whyNot));
    }
}
