/*
 * Keeps input set by calling code and copies it into the frame on each poll; pointer and keys
 * persist between polls, while wheel and text are delivered once.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>An input source driven by code: set the pointer and keys, then run a frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Keys> held = [];
    private readonly List<char> pendingTyped = [];
    private float pendingWheel;

    /// <summary>Pointer in window pixels.</summary>
    public Vector2 pointer { get; set; }

    public bool pointerDown { get; set; }

    /// <summary>
    /// Pressing and releasing a key between two polls leaves no trace in any frame.
    /// </summary>
    public void press(Keys key) => held.Add(key);

    public void release(Keys key) => held.Remove(key);

    public void type(string text) => pendingTyped.AddRange(text);

    /// <summary>
    /// Adds up until polled: 1 then 2 gives 3 notches.
    /// </summary>
    public void wheel(float notches) => pendingWheel += notches;

    public void poll(InputFrame frame)
    {
        frame.pointerWindowPosition = pointer;
        frame.pointerDown = pointerDown;
        frame.wheelNotches = pendingWheel;
        // InputState reuses one frame, so without this released keys would stay held.
        frame.keysHeld.Clear();
        frame.keysHeld.UnionWith(held);
        frame.typed.Clear();
        frame.typed.AddRange(pendingTyped);
        pendingTyped.Clear();
        pendingWheel = 0;
    }
}
