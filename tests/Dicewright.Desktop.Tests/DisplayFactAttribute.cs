namespace Dicewright.Desktop.Tests;

/// <summary>A test that opens a window: skipped, saying why, when there is no display (run it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests need an X display (bash .ci/run runs them under xvfb-run)";
    }
}
