using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>
/// The window's mouse and keyboard as a frame's input: the left button is the touch, the wheel
/// scrolls, text entry comes from the window's text events (Backspace as '\b', Enter as '\r').
/// While the window is inactive the pointer counts as released.
/// </summary>
/// <remarks>
/// Sampling the mouse once a frame misses a click that goes down and up between two frames (a
/// touchpad tap, a quick click on a slow frame), and the keyboard state misses a key tapped
/// inside one frame. So the button's and the keys' transitions are also heard as they happen
/// (the button through an SDL event watch, the keys through the window's key events) and queued;
/// each frame shows the next queued transition, so such a click reads as a press and, one frame
/// later, a release. Where SDL cannot be reached the button is sampled only.
/// </remarks>
public sealed class MonoGameInputSource : IInputSource
{
    private readonly GameWindow window;
    private readonly Func<bool> isActive;
    private readonly List<char> typed = [];
    private readonly InputEventQueue transitions = new();
    // Held so the watch (and SDL's pointer to it) lives as long as this source.
    private readonly SdlButtonWatch? buttonWatch;
    private int lastWheel;
    private bool first = true;

    public MonoGameInputSource(GameWindow window, Func<bool> isActive)
    {
        this.window = window;
        this.isActive = isActive;
        window.TextInput += (_, e) =>
        {
            if (e.Key == Keys.Back)
                typed.Add('\b');
            else if (e.Key == Keys.Enter)
                typed.Add('\r');
            else if (!char.IsControl(e.Character))
                typed.Add(e.Character);
        };
        window.KeyDown += (_, e) => transitions.key(e.Key, true);
        window.KeyUp += (_, e) => transitions.key(e.Key, false);
        buttonWatch = SdlButtonWatch.tryStart(window.Handle, transitions, out var whyNot);
        buttonSamplingReason = whyNot;
    }

    /// <summary>
    /// Null while button presses are heard as they happen; otherwise why the button is only
    /// sampled once a frame (then a click inside one frame can go unseen).
    /// </summary>
    public string? buttonSamplingReason { get; }

    public void poll(InputFrame frame)
    {
        var mouse = Mouse.GetState(window);
        var active = isActive();
        frame.pointerWindowPosition = new Vector2(mouse.X, mouse.Y);
        frame.pointerDown = active && mouse.LeftButton == ButtonState.Pressed;
        frame.wheelNotches = first ? 0 : (mouse.ScrollWheelValue - lastWheel) / 120f;
        lastWheel = mouse.ScrollWheelValue;
        first = false;
        frame.keysHeld.Clear();
        if (active)
        {
            foreach (var k in Keyboard.GetState().GetPressedKeys())
                frame.keysHeld.Add(k);
        }
        else
        {
            // Nothing done while the window is away counts once it is back.
            transitions.clear();
        }
        transitions.resolve(frame);
        frame.typed.Clear();
        frame.typed.AddRange(typed);
        typed.Clear();
    }
}
