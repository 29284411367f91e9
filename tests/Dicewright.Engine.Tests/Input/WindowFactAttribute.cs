namespace Dicewright.Engine.Tests.Input;

/// <summary>A test that opens a window and drives it with xdotool: skipped, saying why, without an X display or xdotool.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "the window input tests drive X11 with xdotool";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run under xvfb-run (bash .ci/run does)";
        else if (!onPath("xdotool"))
            Skip = "xdotool is not installed (apt-get install xdotool)";
    }

    private static bool onPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
