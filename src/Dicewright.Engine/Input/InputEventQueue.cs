using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Input;

/// <summary>
/// Button and key transitions in the order they happened, turned into frames so that none is
/// lost between two samples: each frame shows at most one transition of the pointer and of each
/// key, and the rest wait for the following frames. A press and release inside one frame thus
/// reads as pressed this frame and released the next, a tap. Where nothing is queued the
/// sampled state stands, so a missed event costs no more than plain sampling would.
/// </summary>
internal sealed class InputEventQueue
{
    /// <summary>More than a player can click or type in any frame; beyond it sampling takes over.</summary>
    internal const int capacity = 64;

    private readonly Lock gate = new();
    private readonly Entry[] entries = new Entry[capacity];
    private int head;
    private int count;

    // What the last frame showed; the queue's transitions are measured against it.
    private bool shownDown;
    private readonly HashSet<Keys> shownKeys = [];

    // Scratch for one resolve, kept to stay free of allocations.
    private readonly HashSet<Keys> keysNow = [];
    private readonly HashSet<Keys> keysMoved = [];

    /// <summary>Events waiting for a later frame.</summary>
    internal int pending
    {
        get
        {
            lock (gate)
                return count;
        }
    }

    /// <summary>The primary button went down or up at a window position. Safe on any thread and allocation-free.</summary>
    internal void pointerButton(bool down, Vector2 windowPosition) => add(new Entry(true, down, Keys.None, windowPosition));

    /// <summary>A key went down (auto-repeat included) or up.</summary>
    internal void key(Keys key, bool down)
    {
        if (key != Keys.None)
            add(new Entry(false, down, key, default));
    }

    /// <summary>Forgets every queued event (the window lost focus: nothing held there counts).</summary>
    internal void clear()
    {
        lock (gate)
        {
            head = 0;
            count = 0;
        }
    }

    /// <summary>
    /// Overrides the sampled pointer and keys in <paramref name="frame"/> with the next queued
    /// transitions, and remembers what the frame shows for the next one.
    /// </summary>
    internal void resolve(InputFrame frame)
    {
        lock (gate)
        {
            var down = shownDown;
            var pointerMoved = false;
            var at = Vector2.Zero;
            keysNow.Clear();
            foreach (var k in shownKeys)
                keysNow.Add(k);
            keysMoved.Clear();

            // Take the first real transition of each input; everything after it on the same
            // input waits, in order, at the front of the queue.
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var e = entries[(head + i) % capacity];
                bool wait;
                if (e.pointer)
                {
                    wait = pointerMoved;
                    if (!wait && e.down != down)
                    {
                        down = e.down;
                        at = e.position;
                        pointerMoved = true;
                    }
                }
                else
                {
                    wait = keysMoved.Contains(e.key);
                    if (!wait && e.down != keysNow.Contains(e.key))
                    {
                        if (e.down)
                            keysNow.Add(e.key);
                        else
                            keysNow.Remove(e.key);
                        keysMoved.Add(e.key);
                    }
                }
                if (wait)
                    entries[(head + kept++) % capacity] = e;
            }
            count = kept;
            if (count == 0)
                head = 0;

            if (pointerMoved)
            {
                frame.pointerDown = down;
                frame.pointerWindowPosition = at;
            }
            foreach (var k in keysMoved)
            {
                if (keysNow.Contains(k))
                    frame.keysHeld.Add(k);
                else
                    frame.keysHeld.Remove(k);
            }

            shownDown = frame.pointerDown;
            shownKeys.Clear();
            foreach (var k in frame.keysHeld)
                shownKeys.Add(k);
        }
    }

    private void add(Entry e)
    {
        lock (gate)
        {
            // A full queue drops the newcomer; once the queue drains the sampled state corrects it.
            if (count == capacity)
                return;
            entries[(head + count) % capacity] = e;
            count++;
        }
    }

    private readonly record struct Entry(bool pointer, bool down, Keys key, Vector2 position);
}
