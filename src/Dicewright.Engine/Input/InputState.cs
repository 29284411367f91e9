using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>
/// The input of the current frame with its edges: the pointer (the mouse stands in for the
/// touch), taps, the wheel, keys, typed text and the back key (Escape). Positions are screen
/// points: pixels of the game's area, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly IInputSource source;
    private readonly InputFrame current = new();
    private readonly HashSet<Keys> previousKeys = [];
    private bool previousDown;
    private Vector2 pressPosition;
    private double pressTime;
    private readonly FrameClock clock;
    private long frame;

    internal InputState(IInputSource source, FrameClock clock)
    {
        this.source = source;
        this.clock = clock;
    }

    /// <summary>A press that moves less than this many pixels before release is a tap.</summary>
    public float tapSlop { get; set; } = 12f;

    /// <summary>A press held longer than this is not a tap.</summary>
    public float tapMaxSeconds { get; set; } = 0.6f;

    /// <summary>The pointer now.</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 pointerDelta { get; private set; }

    /// <summary>Held this frame.</summary>
    public bool pointerHeld => current.pointerDown;

    /// <summary>Went down this frame (the touch began).</summary>
    public bool pointerPressed => current.pointerDown && !previousDown;

    /// <summary>Went up this frame (the touch ended).</summary>
    public bool pointerReleased => !current.pointerDown && previousDown;

    /// <summary>Where the current or last press began.</summary>
    public Vector2 pressStartPosition => pressPosition;

    /// <summary>Released this frame close to where it went down, soon enough.</summary>
    public bool tapped { get; private set; }

    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public float wheel => current.wheelNotches;

    /// <summary>Text typed this frame.</summary>
    public IReadOnlyList<char> typed => current.typed;

    /// <summary>The back key (Escape) went down this frame and no layer has taken it yet.</summary>
    public bool backPressed => !backTaken && keyPressed(Keys.Escape);

    private bool backTaken;

    /// <summary>A layer acted on the back key: for the rest of the frame nothing else sees it.</summary>
    public void takeBack() => backTaken = true;

    public bool keyHeld(Keys key) => current.keysHeld.Contains(key);

    public bool keyPressed(Keys key) => current.keysHeld.Contains(key) && !previousKeys.Contains(key);

    public bool keyReleased(Keys key) => !current.keysHeld.Contains(key) && previousKeys.Contains(key);

    /// <summary>Frames since start, as the input last saw them.</summary>
    public long frameNumber => frame;

    internal void beginFrame(ScreenInfo screen)
    {
        previousDown = current.pointerDown;
        backTaken = false;
        previousKeys.Clear();
        previousKeys.UnionWith(current.keysHeld);
        var before = pointerPosition;
        current.clearEvents();
        source.poll(current);
        frame++;
        pointerPosition = screen.fromWindow(current.pointerWindowPosition);
        pointerDelta = frame == 1 ? Vector2.Zero : pointerPosition - before;
        if (pointerPressed)
        {
            pressPosition = pointerPosition;
            pressTime = clock.realTime;
        }
        tapped = pointerReleased
                 && Vector2.Distance(pointerPosition, pressPosition) <= tapSlop
                 && (clock.realTime - pressTime) <= tapMaxSeconds;
    }
}
