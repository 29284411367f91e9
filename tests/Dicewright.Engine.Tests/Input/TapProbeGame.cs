using System.Diagnostics;
using Dicewright.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Tests.Input;

/// <summary>
/// A small window that, a few frames in, presses and releases the mouse button and a key with
/// xdotool from inside one update, so both land between two frames, and records what its input saw.
/// </summary>
internal sealed class TapProbeGame : Game
{
    private const int actFrame = 10;
    private const int framesAfter = 20;
    private const int maxFrames = 900;

    private readonly Point clickAt;
    private readonly string title = "input probe " + Guid.NewGuid().ToString("N");
    private World? world;
    private int frames;

    public TapProbeGame(Point clickAt)
    {
        this.clickAt = clickAt;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 320, PreferredBackBufferHeight = 240 };
    }

    public MonoGameInputSource? source { get; private set; }

    /// <summary>One line per frame after the click, with what the input showed.</summary>
    public List<string> seen { get; } = [];

    /// <summary>Whether sampling the mouse alone ever saw the button down.</summary>
    public bool sampleSawDown { get; private set; }

    public string? toolFailure { get; private set; }

    protected override void Initialize()
    {
        // In the corner, away from the centred windows other test runs may open on the same display.
        Window.Position = Point.Zero;
        Window.Title = title;
        source = new MonoGameInputSource(Window, () => true);
        world = new World(source);
        world.screen.fillWindow(320, 240);
        base.Initialize();
    }

    protected override void Update(GameTime gameTime)
    {
        frames++;
        world!.update(1f / 60f);
        world.endFrame();
        sampleSawDown |= Mouse.GetState(Window).LeftButton == ButtonState.Pressed;
        if (frames > actFrame)
            seen.Add(describe(world.input));

        if (frames == actFrame)
            pressAndReleaseNow();
        if (frames >= actFrame + framesAfter || frames >= maxFrames)
            Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.DarkSlateGray);
        base.Draw(gameTime);
    }

    private static string describe(InputState input)
    {
        var parts = new List<string>();
        if (input.pointerPressed)
            parts.Add($"press@{input.pointerPosition.X},{input.pointerPosition.Y}");
        if (input.pointerReleased)
            parts.Add(input.tapped ? "tap" : "release");
        if (input.keyPressed(Keys.A))
            parts.Add("A+");
        if (input.keyReleased(Keys.A))
            parts.Add("A^");
        return string.Join(' ', parts);
    }

    // Blocks this update until xdotool is done: the frame is slow on purpose, and the press and
    // the release both reach the window before the next poll.
    private void pressAndReleaseNow()
    {
        // The search walks every window of the display, and one that another test closes meanwhile
        // fails it with BadWindow: it is asked again, apart from the input it must not repeat.
        string? window = null;
        var searchError = "";
        for (var attempt = 0; attempt < 10 && window is null; attempt++)
        {
            var (code, found, failure) = xdotool(["search", "--name", title]);
            window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() : null;
            searchError = failure;
            if (window is null)
                Thread.Sleep(100);
        }
        if (window is null)
        {
            toolFailure = "xdotool found no window " + title + ": " + searchError;
            return;
        }
        // getmouselocation is a round trip: once it answers, the server has turned the press and
        // release into events on our connection, so the next frame's pump reads both at once.
        // Keys go to the focused window, and a window another test opens on the same display
        // takes the focus: so ours is focused after the click (SDL drops a click just after a
        // focus change) and right before the key.
        var (exit, _, error) = xdotool(
        [
            "mousemove", "--window", window, "--sync", clickAt.X.ToString(), clickAt.Y.ToString(),
            "mousedown", "1", "mouseup", "1", "getmouselocation",
            "windowfocus", "--sync", window, "keydown", "a", "keyup", "a", "getmouselocation",
        ]);
        if (exit == timedOut)
            toolFailure = "xdotool did not finish";
        else if (exit != 0)
            toolFailure = $"xdotool exited {exit}: {error}";
    }

    private const int timedOut = -1;

    private static (int code, string output, string error) xdotool(string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var tool = Process.Start(start)!;
        // A few short lines on each stream: read one after the other.
        var output = tool.StandardOutput.ReadToEnd();
        var error = tool.StandardError.ReadToEnd();
        if (!tool.WaitForExit(10_000))
        {
            tool.Kill();
            return (timedOut, "", "timed out");
        }
        return (tool.ExitCode, output, error);
    }
}
