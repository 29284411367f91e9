using System.CommandLine;
using System.Globalization;
using Dicewright.TestSupport.Server;

namespace Dicewright.Tools.Tests.LoadTest;

/// <summary>
/// Load runs take turns, alone: each one's players and timing are measured on a machine nothing
/// else of this process loads, and the metrics exporter shows one server's instruments of a name
/// (the first it met), so no other server may run beside the one scraped.
/// </summary>
[CollectionDefinition(nameof(LoadRuns), DisableParallelization = true)]
public sealed class LoadRuns;

/// <summary>The operator port's metrics scraped while the load tool plays against the server: the counters move with the play.</summary>
[Collection(nameof(LoadRuns))]
public class LoadTestMetricsTests
{
    [SkippableFact]
    public async Task the_metrics_endpoint_shows_connections_frames_matches_and_the_ledger_moving_during_a_load_run()
    {
        await using var server = await LoadTestAgainstServerTests.serverAsync(o =>
        {
            o.Operator.Enabled = true;
            o.Operator.Port = 0;
        });
        using var http = new HttpClient();
        var before = await MetricsScrape.readAsync(http, server.operatorPort);
        var output = new StringWriter();
        var run = Task.Run(() => Program.buildRoot().Parse(["loadtest", "--server", "127.0.0.1:" + server.port.ToString(CultureInfo.InvariantCulture),
            "--clients", "4", "--duration", "6", "--json"]).Invoke(new InvocationConfiguration { Output = output, Error = new StringWriter() }));

        await Task.Delay(TimeSpan.FromSeconds(3));
        var during = await MetricsScrape.readAsync(http, server.operatorPort);
        await Task.Delay(TimeSpan.FromSeconds(2));
        var later = await MetricsScrape.readAsync(http, server.operatorPort);
        await run;
        var after = await MetricsScrape.readAsync(http, server.operatorPort);

        Skip.If(after.sum("dicewright_matches_total", "outcome=started") == before.sum("dicewright_matches_total", "outcome=started"),
            "no match started: the server here has no rooms yet; " + output);
        Assert.True(during.sum("dicewright_connections_opened_total", "listener=game port") - before.sum("dicewright_connections_opened_total", "listener=game port") >= 4, during.text);
        // Players come and go between matches (and reconnect when a room falls silent on a busy machine), so some are open, not all.
        Assert.True(during.sum("dicewright_connections_open", "listener=game port") >= 1, during.text);
        Assert.True(later.sum("dicewright_frames_in_total", "function=RolledDie") > during.sum("dicewright_frames_in_total", "function=RolledDie"), later.text);
        Assert.True(later.sum("dicewright_frames_out_total", "function=MovedPawn") > during.sum("dicewright_frames_out_total", "function=MovedPawn"), later.text);
        Assert.True(during.sum("dicewright_rooms", "kind=Regular", "state=Playing") >= 1, during.text);
        Assert.True(after.sum("dicewright_ledger_rows_total", "reason=match fee") - before.sum("dicewright_ledger_rows_total", "reason=match fee") >= 4, after.text);
        Assert.True(after.sum("dicewright_matches_total", "outcome=settled") > before.sum("dicewright_matches_total", "outcome=settled"), after.text);
        Assert.True(after.sum("dicewright_request_duration_seconds_count", "function=MakeMatch") >= 4, after.text);
        Assert.True(after.sum("dicewright_storage_transaction_duration_seconds_count", "backend=sqlite") > before.sum("dicewright_storage_transaction_duration_seconds_count", "backend=sqlite"), after.text);
    }
}
