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
        var bounds = Window.ClientBounds;
        var x = bounds.X + clickAt.X;
        var y = bounds.Y + clickAt.Y;
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "mousemove", "--sync", x.ToString(), y.ToString(), "mousedown", "1", "mouseup", "1", "keydown", "a", "keyup", "a" })
            start.ArgumentList.Add(arg);
        using var tool = Process.Start(start)!;
        var error = tool.StandardError.ReadToEnd();
        if (!tool.WaitForExit(10_000))
        {
            tool.Kill();
            toolFailure = "xdotool did not finish";
        }
        else if (tool.ExitCode != 0)
        {
            toolFailure = $"xdotool exited {tool.ExitCode}: {error}";
        }
    }
}
