namespace Dicewright.Server.Rooms;

/// <summary>
/// A one-shot alarm a <see cref="TurnClock"/> sets: a timer of its <see cref="TimeProvider"/>, or a
/// grain timer of the room's own grain on a silo (Cluster/RoomGrain). Its ringing only posts to the
/// room's loop.
/// </summary>
internal interface ITurnAlarm : IDisposable
{
    /// <summary>Rings once after <paramref name="wait"/>, in place of any earlier setting; false when it cannot ring any more (its grain is gone).</summary>
    bool set(TimeSpan wait);
}

/// <summary>
/// The one timer of a room's turns, re-armed for each turn instead of a new timer each time. Only
/// the latest arming runs, on the room's loop; a firing that was already on its way when the clock
/// was re-armed finds its time not yet come and waits for the rest. Touched on the room's loop only
/// (the alarm's ringing only posts).
/// </summary>
internal sealed class TurnClock : IDisposable
{
    private readonly TimeProvider clock;
    private readonly Func<Action, ITurnAlarm?>? grainAlarm;
    private readonly Action ring;
    private ITurnAlarm? ofGrain;
    private ClockAlarm? ofClock;
    private Action? due;
    private long dueAt;
    private bool disposed;

    /// <param name="grainAlarm">
    /// The room's grain's alarm, once the room has its grain here (null until then); without one, or
    /// once it is gone, the clock's own timer rings.
    /// </param>
    public TurnClock(TimeProvider clock, RoomLoop loop, Func<Action, ITurnAlarm?>? grainAlarm = null)
    {
        this.clock = clock;
        this.grainAlarm = grainAlarm;
        ring = () => loop.post(fire);
    }

    /// <summary>Whether the latest arming rings through the room's grain (tests).</summary>
    internal bool onGrain => ofGrain is not null;

    /// <summary>Runs <paramref name="action"/> on the loop after <paramref name="seconds"/>, in place of whatever was armed.</summary>
    public void arm(double seconds, Action action)
    {
        if (disposed)
            return;
        var wait = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        due = action;
        dueAt = clock.GetTimestamp() + (long)(wait.TotalSeconds * clock.TimestampFrequency);
        set(wait);
    }

    private void set(TimeSpan wait)
    {
        ofGrain ??= grainAlarm?.Invoke(ring);
        if (ofGrain is not null)
        {
            if (ofGrain.set(wait))
            {
                ofClock?.set(Timeout.InfiniteTimeSpan);
                return;
            }
            ofGrain.Dispose();
            ofGrain = null;
        }
        (ofClock ??= new ClockAlarm(clock, ring)).set(wait);
    }

    private void fire()
    {
        if (disposed || due is not { } action)
            return;
        var left = dueAt - clock.GetTimestamp();
        if (left > 0)
        {
            // Fired for an earlier arming: the latest one's time is still to come.
            set(TimeSpan.FromSeconds((double)left / clock.TimestampFrequency));
            return;
        }
        due = null;
        action();
    }

    public void Dispose()
    {
        disposed = true;
        due = null;
        ofGrain?.Dispose();
        ofClock?.Dispose();
    }

    private sealed class ClockAlarm(TimeProvider clock, Action ring) : ITurnAlarm
    {
        private readonly ITimer timer = clock.CreateTimer(_ => ring(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        public bool set(TimeSpan wait) => timer.Change(wait, Timeout.InfiniteTimeSpan);

        public void Dispose() => timer.Dispose();
    }
}
