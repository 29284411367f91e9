using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>The raw input of one frame as a source reports it.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in window pixels (origin top-left).</summary>
    public Vector2 pointerWindowPosition { get; set; }

    /// <summary>True while the primary button (or a touch) is held.</summary>
    public bool pointerDown { get; set; }

    /// <summary>Wheel notches moved this frame; positive is away from the player (scroll up).</summary>
    public float wheelNotches { get; set; }

    /// <summary>Keys held in this frame.</summary>
    public HashSet<Keys> keysHeld { get; } = [];

    /// <summary>Characters typed this frame (text entry, layout and shift applied).</summary>
    public List<char> typed { get; } = [];

    public void clearEvents()
    {
        wheelNotches = 0;
        typed.Clear();
    }
}
