namespace Dicewright.Desktop.Hosting;

/// <summary>How the window stands, which sets how often frames are made.</summary>
internal enum WindowActivity
{
    Focused,
    Background,
    Minimised,
}

/// <summary>
/// Paces the frame loop where the driver does not (software GL ignores vsync): a frame at most
/// every 1/60 s with focus, every 1/15 s behind other windows, and updates without drawing ten
/// times a second while minimised. Where vsync is honoured the present already waits for the
/// display and the limiter adds nothing at 60 Hz.
/// </summary>
internal sealed class FrameLimiter(Func<TimeSpan> now, Action<TimeSpan> sleep)
{
    public static readonly TimeSpan focusedInterval = TimeSpan.FromSeconds(1.0 / 60);
    public static readonly TimeSpan backgroundInterval = TimeSpan.FromSeconds(1.0 / 15);
    public static readonly TimeSpan minimisedInterval = TimeSpan.FromSeconds(1.0 / 10);

    private TimeSpan due = TimeSpan.MinValue;

    /// <summary>The time between frames for a window that stands as <paramref name="activity"/> says.</summary>
    public static TimeSpan interval(WindowActivity activity) => activity switch
    {
        WindowActivity.Focused => focusedInterval,
        WindowActivity.Background => backgroundInterval,
        _ => minimisedInterval,
    };

    /// <summary>Sleeps until the next frame is due and books the one after; returns the time slept.</summary>
    public TimeSpan wait(WindowActivity activity)
    {
        var start = now();
        var slept = TimeSpan.Zero;
        if (due > start)
        {
            // Whole milliseconds, rounded up: the deadline below absorbs the overshoot.
            slept = TimeSpan.FromMilliseconds(Math.Ceiling((due - start).TotalMilliseconds));
            sleep(slept);
        }
        // From the deadline, not the wake-up, so the rate holds on average; a frame that came late
        // books from now, so slow frames are never followed by a burst that catches up.
        var from = due > start ? due : start;
        due = from + interval(activity);
        return slept;
    }
}
