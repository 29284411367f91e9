using System.ComponentModel;
using System.Diagnostics;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// Shows a notification on the desktop where it offers one (the freedesktop notify-send tool on
/// Linux), else writes it to the log. The texts go to the tool as separate arguments, never
/// through a shell.
/// </summary>
public sealed class DesktopNotifier(IGameLog? log = null)
{
    private readonly IGameLog log = log ?? GameLog.Current;
    private readonly string? tool = OperatingSystem.IsLinux() ? findOnPath("notify-send") : null;

    public void show(string title, string text)
    {
        log.Log("notification: " + title + ": " + text);
        if (tool is null)
            return;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool) { ArgumentList = { "--app-name=Dicewright", title, text }, UseShellExecute = false });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning("desktop notification failed: " + e.Message);
        }
    }

    private static string? findOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
