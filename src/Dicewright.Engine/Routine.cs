using System.Collections;

namespace Dicewright.Engine;

/// <summary>
/// A routine that continues over later frames: an iterator whose yields say how long to wait
/// (see <see cref="Wait"/>; yielding null waits one frame, yielding another <see cref="Routine"/>
/// waits for it to end, yielding an iterator runs it in place). Made by <see cref="Component.startRoutine"/>.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    /// <summary>The component that started it; the routine stops with it.</summary>
    public Component owner { get; }

    /// <summary>False once the routine has ended or been stopped.</summary>
    public bool isRunning { get; internal set; } = true;

    internal object? waitingOn { get; set; }

    internal long yieldedFrame { get; set; }

    internal double resumeAt { get; set; }
}
