namespace Dicewright.Server.Rooms;

/// <summary>
/// The one timer of a room's turns, re-armed for each turn instead of a new timer each time. Only
/// the latest arming runs, on the room's loop; a firing that was already on its way when the clock
/// was re-armed finds its time not yet come and waits for the rest. Touched on the room's loop only
/// (the timer's own callback only posts).
/// </summary>
internal sealed class TurnClock : IDisposable
{
    private readonly TimeProvider clock;
    private readonly RoomLoop loop;
    private readonly ITimer timer;
    private Action? due;
    private long dueAt;
    private bool disposed;

    public TurnClock(TimeProvider clock, RoomLoop loop)
    {
        this.clock = clock;
        this.loop = loop;
        timer = clock.CreateTimer(_ => loop.post(fire), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Runs <paramref name="action"/> on the loop after <paramref name="seconds"/>, in place of whatever was armed.</summary>
    public void arm(double seconds, Action action)
    {
        if (disposed)
            return;
        var wait = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        due = action;
        dueAt = clock.GetTimestamp() + (long)(wait.TotalSeconds * clock.TimestampFrequency);
        timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void fire()
    {
        if (disposed || due is not { } action)
            return;
        var left = dueAt - clock.GetTimestamp();
        if (left > 0)
        {
            // Fired for an earlier arming: the latest one's time is still to come.
            timer.Change(TimeSpan.FromSeconds((double)left / clock.TimestampFrequency), Timeout.InfiniteTimeSpan);
            return;
        }
        due = null;
        action();
    }

    public void Dispose()
    {
        disposed = true;
        due = null;
        timer.Dispose();
    }
}
