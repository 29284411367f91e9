using System.Collections;

namespace Dicewright.Engine;

/// <summary>
/// Runs the routines of a world. A routine runs synchronously up to its first yield when
/// started; afterwards it is resumed in the routine step that follows the components' updates,
/// or, for <see cref="Wait.endOfFrame"/>, after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    // Accumulated float frame times land a hair short of round sums (10 × 0.1 s); a wait of exactly
    // that long must still end on that frame.
    private const double TimeTolerance = 1e-5;

    private readonly World world;
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines not yet ended.</summary>
    public int count => running.Count;

    internal Routine start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.isDestroyed || !owner.isActiveAndEnabled)
            throw new InvalidOperationException($"a routine cannot start on an inactive or destroyed {owner.GetType().Name}");
        var r = new Routine(owner, body);
        running.Add(r);
        advance(r);
        return r;
    }

    internal void stop(Routine r)
    {
        if (!r.isRunning)
            return;
        r.isRunning = false;
        r.stack.Clear();
        running.Remove(r);
    }

    internal void stopAll(Component owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].owner == owner)
                stop(running[i]);
        }
    }

    internal void stopAllOutside(Func<Component, bool> keep)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (!keep(running[i].owner))
                stop(running[i]);
        }
    }

    /// <summary>Resumes every routine whose wait is over (called once per frame after updates).</summary>
    internal void stepFrame() => step(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    internal void stepEndOfFrame() => step(endOfFrame: true);

    private void step(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.isRunning)
                continue;
            if (isReady(r, endOfFrame))
                advance(r);
        }
    }

    private bool isReady(Routine r, bool endOfFrame)
    {
        var clock = world.clock;
        switch (r.waitingOn)
        {
            case WaitInstruction { kind: WaitKind.EndOfFrame }:
                return endOfFrame;
            case var _ when endOfFrame:
                return false;
            case null:
            case WaitInstruction { kind: WaitKind.NextFrame }:
                return clock.frameCount > r.yieldedFrame;
            case WaitInstruction { kind: WaitKind.GameSeconds }:
                return clock.frameCount > r.yieldedFrame && clock.time + TimeTolerance >= r.resumeAt;
            case WaitInstruction { kind: WaitKind.RealSeconds }:
                return clock.frameCount > r.yieldedFrame && clock.realTime + TimeTolerance >= r.resumeAt;
            case WaitInstruction { kind: WaitKind.Until } w:
                return clock.frameCount > r.yieldedFrame && w.condition!();
            case Routine other:
                return !other.isRunning;
            default:
                return clock.frameCount > r.yieldedFrame;
        }
    }

    private void advance(Routine r)
    {
        r.waitingOn = null;
        while (r.isRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.reportError($"routine of {r.owner.GetType().Name} on '{(r.owner.hasNode ? r.owner.node.path : "?")}' failed", e);
                stop(r);
                return;
            }
            if (!r.isRunning)
                return;
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            r.waitingOn = yielded;
            r.yieldedFrame = world.clock.frameCount;
            if (yielded is WaitInstruction w)
            {
                if (w.kind == WaitKind.GameSeconds)
                    r.resumeAt = world.clock.time + w.seconds;
                else if (w.kind == WaitKind.RealSeconds)
                    r.resumeAt = world.clock.realTime + w.seconds;
            }
            return;
        }
        stop(r);
    }
}
