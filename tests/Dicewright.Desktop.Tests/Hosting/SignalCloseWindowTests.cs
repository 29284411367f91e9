/*
 * Starts the game as a separate process on a temporary data folder, waits for its first store
 * file, sends it SIGTERM and checks that it exits with code 0, logs the signal and writes the
 * store again. The clean-up then waits for the embedded server, found by its pid file, because
 * that process outlives the game and uses the same folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dicewright.Desktop.Tests.Hosting;

/// <summary>The real game in a window ended by a termination signal, as a desktop session or a service manager ends it.</summary>
public class SignalCloseWindowTests
{
    [DisplayFact]
    public async Task sigterm_closes_the_window_as_its_close_button_does_and_the_store_is_written_on_the_way_out()
    {
        var data = Directory.CreateTempSubdirectory("dicewright-signal-");
        try
        {
            var port = freePort();
            using var game = AppProcess.start(
                new Dictionary<string, string> { ["DICEWRIGHT_DATA"] = data.FullName, ["DICEWRIGHT_SERVER_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                "--window", "360x640");
            // Both streams are read from the start, since a child process blocks once a redirected
            // pipe is full.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var store = Path.Combine(data.FullName, "prefs.poo");
            // The menu writes the store once it has registered with the embedded server.
            var waited = Stopwatch.StartNew();
            // An early exit of the game ends the wait too, so a crash at start-up is reported at
            // once and not after 90 seconds.
            while (!File.Exists(store) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90))
                await Task.Delay(100);
            // stderr is awaited only after an exit, because reading to the end does not finish
            // while the game holds the stream open.
            Assert.True(File.Exists(store), $"the menu never wrote its store; stderr: {(game.HasExited ? await stderr : "")}");
            // The first write is the baseline; only a later write time proves that closing saved
            // the store.
            var before = File.GetLastWriteTimeUtc(store);

            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // A game that ignores the signal fails the test by cancellation after 30 seconds.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(limit.Token);

            var errors = await stderr;
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; stdout: {await stdout}; stderr: {errors}");
            Assert.Contains("SIGTERM: saving and closing", errors, StringComparison.Ordinal);
            Assert.True(File.GetLastWriteTimeUtc(store) > before, "the store was not written on the way out");
        }
        finally
        {
            await removeAfterServer(data);
        }
    }

    // The game's own server ends after the game (its input closes) and may still be writing its
    // folder; the folder goes once it has.
    private static async Task removeAfterServer(DirectoryInfo data)
    {
        // The pid has to be read before the folder is deleted, as the file lies inside it. Without
        // a readable pid the wait is skipped.
        var pidFile = Path.Combine(data.FullName, Dicewright.Desktop.Services.EmbeddedServerSettings.folderName, Dicewright.Desktop.Services.EmbeddedServerProgram.pidFileName);
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile), out var pid))
        {
            // GetProcessById throws ArgumentException when no such process runs, and the token
            // cancels the wait after 20 seconds. Either way the delete is still tried.
            try
            {
                using var server = Process.GetProcessById(pid);
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                await server.WaitForExitAsync(patience.Token);
            }
            catch (Exception e) when (e is ArgumentException or OperationCanceledException or InvalidOperationException)
            {
                // Gone already, or stuck: the delete below says which.
            }
        }
        // Ten failed deletes are each followed by a 200 ms pause, about two seconds in all; the
        // eleventh IOException goes through to the test.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                data.Delete(recursive: true);
                return;
            }
            catch (IOException) when (attempt < 10)
            {
                await Task.Delay(200);
            }
        }
    }

    private static int freePort()
    {
        // Port 0 lets the system choose a free port. It is read while the listener is open, and
        // disposal on return releases it for the game.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
