using System.Diagnostics;

namespace Dicewright.Desktop.Tests;

/// <summary>Runs the built desktop game as a separate process and collects its output.</summary>
internal static class AppProcess
{
    public static async Task<(int exitCode, string stdout, string stderr)> run(TimeSpan timeout, params string[] args)
    {
        using var p = start(new Dictionary<string, string>(), args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s; stderr: {await stderr}");
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts the game with its output redirected; <paramref name="environment"/> adds to or replaces variables.</summary>
    public static Process start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dicewright.Desktop.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // Generated assets go into the test output, not the user's data folder.
        psi.Environment["DICEWRIGHT_DATA"] = Path.Combine(AppContext.BaseDirectory, "data");
        foreach (var (name, value) in environment)
            psi.Environment[name] = value;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
