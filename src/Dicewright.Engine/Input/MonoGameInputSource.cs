using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>
/// The window's mouse and keyboard as a frame's input: the left button is the touch, the wheel
/// scrolls, text entry comes from the window's text events (Backspace as '\b', Enter as '\r').
/// While the window is inactive the pointer counts as released.
/// </summary>
public sealed class MonoGameInputSource : IInputSource
{
    private readonly GameWindow window;
    private readonly Func<bool> isActive;
    private readonly List<char> typed = [];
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
    }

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
        frame.typed.Clear();
        frame.typed.AddRange(typed);
        typed.Clear();
    }
}
