/*
 * Starts the built game as a separate process on a new data folder and checks that it logs in on a
 * server of its own and that this server ends when the game is killed. The test watches from
 * outside: the analytics file reports the login, the pid file in the server folder leads to the
 * child, and a failing connect shows that the port is closed. The login has to be seen before the
 * pid file is read, and the server process must be opened before the game is killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Dicewright.Desktop.Services;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>The real game as a player starts it: no server anywhere, the embedded default on.</summary>
public sealed class GameProcessTests : IDisposable
{
    /// <summary>
    /// Bounds only the wait for the login; the server's end has its own limit of 20 seconds.
    /// </summary>
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    private readonly string data = Path.Combine(Path.GetTempPath(), "dicewright-game-" + Guid.NewGuid().ToString("N"));

    [DisplayFact]
    public async Task A_first_run_registers_on_the_server_it_starts_and_the_server_ends_when_the_game_dies()
    {
        var port = portPairFree();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dicewright.Desktop.dll"));
        psi.Environment["DICEWRIGHT_DATA"] = data;
        psi.Environment["DICEWRIGHT_SERVER_ADDRESS"] = "127.0.0.1";
        psi.Environment["DICEWRIGHT_SERVER_PORT"] = port.ToString(CultureInfo.InvariantCulture);
        // The child inherits the environment of the test run, so a value set there would otherwise
        // replace the default being tested.
        psi.Environment.Remove(EmbeddedServerSettings.enabledVariable);
        // Has to exist before the watcher is created, since FileSystemWatcher rejects a missing
        // directory.
        Directory.CreateDirectory(data);
        var analytics = Path.Combine(data, AnalyticsLog.fileName);
        using var loggedIn = new FileSystemWatcher(data, AnalyticsLog.fileName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName };
        // Watcher events, the timer and the test itself can all call check, even at once, so it
        // uses TrySetResult, which tolerates repeats. Asynchronous continuations keep the rest of
        // the test off the thread that raised the signal.
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void check()
        {
            try
            {
                if (File.Exists(analytics) && File.ReadAllText(analytics).Contains("player_profile__logged_in", StringComparison.Ordinal))
                    signal.TrySetResult();
            }
            catch (IOException)
            {
                // Being written: the next change event reads it again.
            }
        }
        loggedIn.Changed += (_, _) => check();
        loggedIn.Created += (_, _) => check();
        loggedIn.EnableRaisingEvents = true;
        // A watcher can drop events on a busy machine; a slow look once a second backs it up.
        using var backup = new Timer(_ => check(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        using var game = Process.Start(psi)!;
        // Both redirected streams are read all the time, because a full pipe would block the game.
        // Errors are kept for the failure message, normal output is dropped.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        Process? server = null;
        try
        {
            check();
            using (var deadline = new CancellationTokenSource(limit))
            {
                try
                {
                    await signal.Task.WaitAsync(deadline.Token);
                }
                catch (OperationCanceledException)
                {
                    // The game must be dead before stderr is awaited below, as that read ends only
                    // when the stream closes.
                    if (!game.HasExited)
                        game.Kill(entireProcessTree: true);
                    var serverLog = Path.Combine(data, EmbeddedServerSettings.folderName, EmbeddedServer.logFileName);
                    Assert.Fail("the game did not log in within " + limit.TotalSeconds + " s; analytics: "
                        + (File.Exists(analytics) ? File.ReadAllText(analytics) : "none")
                        + "\ngame's errors:\n" + await stderr
                        + "\nserver log:\n" + (File.Exists(serverLog) ? File.ReadAllText(serverLog) : "none"));
                }
            }
            var serverFolder = Path.Combine(data, EmbeddedServerSettings.folderName);
            Assert.True(File.Exists(Path.Combine(serverFolder, EmbeddedServerProgram.databaseFileName)));
            var pid = int.Parse(File.ReadAllText(Path.Combine(serverFolder, EmbeddedServerProgram.pidFileName)), CultureInfo.InvariantCulture);
            // Opened while the server still runs: GetProcessById throws once the process is gone,
            // and the handle is needed to wait for its end.
            server = Process.GetProcessById(pid);

            // The game dies without closing anything; its server must not outlive it.
            game.Kill();
            using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await server.WaitForExitAsync(stopped.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("the embedded server still runs after its game died");
            }
            using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // With the server gone nothing accepts on the port, so the connect is refused with a
            // SocketException.
            await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));
        }
        finally
        {
            // Runs after a failed assertion too, so neither process outlives the test. The server
            // is null if the test failed before finding it.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            if (server is { HasExited: false })
                server.Kill();
            server?.Dispose();
            _ = await stderr;
        }
    }

    // The game port and the relay's port after it, both free now.
    private static int portPairFree()
    {
        // The first listener stays bound while the next port is tried, for example 50000 held
        // while 50001 is tested. If the second is taken, the loop starts over with a new port, up
        // to 20 times.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            using var first = new TcpListener(System.Net.IPAddress.Loopback, 0);
            first.Start();
            var port = ((System.Net.IPEndPoint)first.LocalEndpoint).Port;
            // Port 65535 has no port after it, so another one is drawn.
            if (port >= 65535)
                continue;
            try
            {
                using var second = new TcpListener(System.Net.IPAddress.Loopback, port + 1);
                second.Start();
                second.Stop();
                first.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no two free ports in a row");
    }

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which is swallowed so
        // that cleaning up does not decide the test's result.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
