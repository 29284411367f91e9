using System.ComponentModel;
using System.Diagnostics;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// Shows a notification on the desktop where it offers one (the freedesktop notify-send tool on
/// Linux), else writes it to the log. The texts go to the tool as separate arguments, never
/// through a shell.
/// </summary>
/// <param name="useDesktop">False keeps every notification in the game (tests, a desktop without a notification service).</param>
public sealed class DesktopNotifier(IGameLog? log = null, bool useDesktop = true)
{
    private readonly IGameLog log = log ?? GameLog.Current;
    private readonly string? tool = useDesktop && OperatingSystem.IsLinux() ? findOnPath("notify-send") : null;

    public void show(string title, string text) => show(title, text, null);

    /// <summary>
    /// Shows the notification; <paramref name="notShown"/> runs instead when the desktop has no
    /// notifier or its notification service refused (notify-send fails without one). It may run on
    /// another thread.
    /// </summary>
    public void show(string title, string text, Action? notShown)
    {
        log.Log("notification: " + title + ": " + text);
        if (tool is null)
        {
            notShown?.Invoke();
            return;
        }
        try
        {
            var p = new Process { StartInfo = new ProcessStartInfo(tool) { ArgumentList = { "--app-name=Dicewright", title, text }, UseShellExecute = false }, EnableRaisingEvents = true };
            p.Exited += (_, _) =>
            {
                var failed = p.ExitCode != 0;
                p.Dispose();
                if (failed)
                    notShown?.Invoke();
            };
            p.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning("desktop notification failed: " + e.Message);
            notShown?.Invoke();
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
