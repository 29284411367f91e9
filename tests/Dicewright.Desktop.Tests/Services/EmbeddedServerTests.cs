/*
 * Runs start-up flows against the embedded server, partly with real child processes started
 * through dotnet and partly by checking only the settings that decide whether and where a server
 * starts. In the process tests a FlowDriver pumps the flow until its request ends; the test then
 * reads the flow's outcome and link status, the child process and the client's statics. Those
 * statics are shared, so the class belongs to the client process collection, and newProcess must
 * run before a second game is played. Each settings name has its own server folder below the
 * test's folder.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;

namespace Dicewright.Desktop.Tests.Services;

[Collection(ClientProcessCollection.Name)]
public sealed class EmbeddedServerTests : ClientProcessTest
{
    /// <summary>
    /// Serves as the child's start timeout and is also passed to the driver's waits, whose default
    /// of 20 seconds would give up before a slow start had used its time.
    /// </summary>
    private static readonly TimeSpan childPatience = TimeSpan.FromSeconds(60);

    // The game as built next to the tests, started by the dotnet host.
    private EmbeddedServerSettings settings(string name) => new()
    {
        dataFolder = Path.Combine(folder, name, EmbeddedServerSettings.folderName),
        relayPort = 0,
        command = ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Dicewright.Desktop.dll")]),
        startTimeout = childPatience,
    };

    [Fact]
    public async Task A_first_run_starts_the_server_as_a_child_registers_on_it_and_ends_it_on_quit()
    {
        var port = freePort();
        // Whatever holds the port beside it (another program, a client's ephemeral port) must not
        // keep the game's own server from starting: it has no operator port to bind there.
        using var neighbour = holdIfFree(port + 3);
        var game = settings("first-game");
        // Disposed at the end of the test even when an assertion fails, after the driver that uses
        // it has finished.
        using var embedded = new EmbeddedServer(game);
        var driver = new FlowDriver(port, embedded).launch();

        await driver.settle(childPatience);

        Assert.Equal(EmbeddedServerOutcome.Started, driver.flow.lastServerOutcome);
        Assert.Equal(LinkStatus.Online, driver.flow.linkStatus);
        Assert.StartsWith("Guest", ClientPlayer.myInfo?.uuid);
        Assert.True(BetTierData.hasData());
        Assert.True(File.Exists(Path.Combine(game.dataFolder, EmbeddedServerProgram.databaseFileName)), "the database is not in the server folder");
        var child = embedded.process;
        Assert.NotNull(child);
        // Read while the child runs, because embedded.process is null after the quit. The id then
        // serves to look the process up in the system.
        var pid = child.Id;

        // Kept before newProcess sets ClientPlayer.myInfo to null, to compare with the player the
        // second game registers.
        var first = ClientPlayer.myInfo!.uuid;

        // A second game on this machine (its own data folder) finds the server running, starts
        // none, and registers on it.
        newProcess();
        using (var other = new EmbeddedServer(settings("second-game")))
        {
            var second = new FlowDriver(port, other, platform: new DevicePlatform(Path.Combine(folder, "second-game", "data"), "second-device")).launch();
            await second.settle(childPatience);
            // Same port as the first game, so the second flow finds a server answering there and
            // has no child of its own to end.
            Assert.Equal(EmbeddedServerOutcome.AlreadyRunning, second.flow.lastServerOutcome);
            Assert.Null(other.process);
            Assert.Equal(LinkStatus.Online, second.flow.linkStatus);
            Assert.NotEqual(first, ClientPlayer.myInfo?.uuid);
            second.flow.quit();
        }
        // No database in the second folder shows that the second player was registered by the
        // first game's server. The next assertion shows that the second game's quit left that
        // server running.
        Assert.False(File.Exists(Path.Combine(folder, "second-game", EmbeddedServerSettings.folderName, EmbeddedServerProgram.databaseFileName)));
        Assert.NotNull(embedded.process);

        driver.flow.quit();
        Assert.Null(embedded.process);
        // GetProcessById throws ArgumentException when no running process has the id, so this
        // checks the system and not just the cleared property.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid));
        Assert.False(await embedded.probeAsync("127.0.0.1", port), "the port still answers after the game quit");
        // It stopped by itself when its input closed (told its clients), rather than being killed.
        var output = await File.ReadAllTextAsync(embedded.logPath);
        Assert.Contains(EmbeddedServerProgram.readyLine, output);
        Assert.Contains("game server stopping", output);
        Assert.DoesNotContain("did not stop in time", string.Join("\n", log.lines));
    }

    [Fact]
    public async Task After_a_maintenance_shutdown_the_light_goes_offline_and_the_next_online_panel_starts_the_server_again()
    {
        var port = freePort();
        using var embedded = new EmbeddedServer(settings("game"));
        var driver = new FlowDriver(port, embedded).launch();
        await driver.settle(childPatience);
        Assert.Equal(LinkStatus.Online, driver.flow.linkStatus);
        var first = embedded.process!.Id;
        var lightChanges = 0;
        // Subscribed after the flow has settled, so the count holds only changes from the shutdown
        // onwards and not those of the first connect.
        driver.flow.panelChanged += () => lightChanges++;

        // An operator stops the server (SIGTERM): it says goodbye to the game and exits.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", first.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        // Waits for both, as the link can drop at a different moment than the process ends, and
        // the restart below has to begin with neither.
        await driver.pumpUntil(() => driver.flow.linkStatus != LinkStatus.Online && embedded.process is null, childPatience);
        Assert.Equal(LinkStatus.Offline, driver.flow.linkStatus);
        Assert.True(lightChanges > 0, "the menu was not told to refresh its light");
        Assert.Contains("server being restarted", log.lines);

        // The next online panel does not open on a link that is gone: it asks the server again,
        // and there is none, so the game starts its own.
        var opened = 0;
        driver.flow.openOnlinePanel(() => opened++);
        // The callback is held back while the flow shows its own panel. It runs once the link is
        // up again, and the flow's panel is hidden by then.
        Assert.Equal(0, opened);
        Assert.True(driver.flow.panel.shown);
        await driver.pumpUntil(() => opened > 0, childPatience);

        Assert.Equal(EmbeddedServerOutcome.Started, driver.flow.lastServerOutcome);
        // A different process id tells a new child from the one that was stopped.
        Assert.NotEqual(first, embedded.process?.Id);
        Assert.Equal(LinkStatus.Online, driver.flow.linkStatus);
        Assert.False(driver.flow.panel.shown);
        driver.flow.quit();
    }

    [Fact]
    public async Task A_server_that_cannot_start_fails_in_bounded_time_and_the_flow_reports_the_failure()
    {
        // A server that exits at once without listening, as a broken installation would.
        using var embedded = new EmbeddedServer(settings("broken") with
        {
            command = ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Dicewright.Desktop.dll"), "--no-such-option"]),
        });
        // Nothing listens on the free port, so the flow cannot join a running server and has to
        // try the broken command. If it never gave up, settle would throw a TimeoutException after
        // childPatience.
        var driver = new FlowDriver(freePort(), embedded).launch();

        await driver.settle(childPatience);

        Assert.Equal(EmbeddedServerOutcome.Failed, driver.flow.lastServerOutcome);
        Assert.Equal(LinkStatus.Failed, driver.flow.linkStatus);
        Assert.Equal("_tryAgain", driver.flow.panel.buttonText);
        Assert.Null(embedded.process);
    }

    [Theory]
    [InlineData("localhost", null, true)]
    [InlineData("LOCALHOST", "1", true)]
    [InlineData("127.0.0.1", "", true)]
    [InlineData("127.0.0.2", null, true)]
    [InlineData("::1", null, true)]
    [InlineData("[::1]", null, true)]
    [InlineData("127.0.0.1", "0", false)]
    [InlineData("localhost", "off", false)]
    [InlineData("::1", "False", false)]
    [InlineData("127.0.0.1", " no ", false)]
    [InlineData("10.1.2.3", null, false)]
    [InlineData("play.example.org", null, false)]
    [InlineData("localhost.example.org", null, false)]
    public void Only_a_server_address_on_this_machine_and_the_switch_on_start_a_server(string address, string? variable, bool starts)
    {
        // The lookup answers only for the enabling variable and gives null for any other name, so
        // the machine's real environment has no influence on the result.
        var embedded = new EmbeddedServer(EmbeddedServerSettings.fromEnvironment(v => v == EmbeddedServerSettings.enabledVariable ? variable : null));
        Assert.Equal(starts, embedded.applies(new DeploymentSettings { serverAddress = address }));
    }

    [Fact]
    public void A_deployment_that_asks_for_tls_never_starts_the_embedded_server_which_has_no_certificate()
    {
        var embedded = new EmbeddedServer(EmbeddedServerSettings.fromEnvironment(_ => null));

        // The same address without TLS is accepted in the cases above, so serverTls alone turns
        // the answer to false.
        Assert.False(embedded.applies(new DeploymentSettings { serverAddress = "localhost", serverTls = true }));
    }

    /// <summary>
    /// The name localhost becomes a numeric address and the brackets around an IPv6 address are
    /// dropped; other loopback addresses stay as they are.
    /// </summary>
    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("127.0.0.5", "127.0.0.5")]
    [InlineData("::1", "::1")]
    [InlineData("[::1]", "::1")]
    public void The_embedded_server_listens_on_loopback_only(string address, string bind)
        => Assert.Equal(bind, EmbeddedServerSettings.bindAddressFor(address));

    /// <summary>
    /// Binds the port and hands the listener to the caller, who keeps the port occupied until
    /// disposing it. Null means that something else holds it already; a using declaration accepts
    /// that.
    /// </summary>
    private static System.Net.Sockets.TcpListener? holdIfFree(int port)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Taken already: just as good.
            listener.Dispose();
            return null;
        }
    }
}
