using System.Runtime.InteropServices;

namespace Dicewright.Tools.Bench;

/// <summary>
/// CPU time used by the calling thread. On a loaded machine the wall clock also counts the time
/// other processes held the core; this counts only the engine's own work.
/// </summary>
internal static partial class ThreadClock
{
    private const int linuxThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int clockGetTime(int clock, out Timespec time);

    /// <summary>Whether this platform reports thread CPU time.</summary>
    public static bool available { get; } = OperatingSystem.IsLinux() && probe();

    /// <summary>The calling thread's CPU time so far; only when <see cref="available"/>.</summary>
    public static TimeSpan now()
    {
        if (clockGetTime(linuxThreadCpuTime, out var time) != 0)
            throw new InvalidOperationException("the thread's CPU time cannot be read");
        return TimeSpan.FromTicks((time.seconds * TimeSpan.TicksPerSecond) + (time.nanoseconds / 100));
    }

    private static bool probe()
    {
        try
        {
            return clockGetTime(linuxThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
