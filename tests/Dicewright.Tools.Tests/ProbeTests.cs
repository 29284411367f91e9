/*
 * Runs the timing and connection probes against a server started in the same process and checks
 * the counts they report, never their speed. The statistic the timing probe offers for comparing
 * samples is tested alone, on small arrays.
 */
using System.Net;
using Dicewright.TestSupport.Server;
using Dicewright.Tools.Probe;

namespace Dicewright.Tools.Tests;

/// <summary>The probe against a real server in this process: what it reports, not how fast anything is.</summary>
public class ProbeTests
{
    [Fact]
    public async Task the_timing_probe_reports_every_kind_of_bad_frame_and_each_ends_with_a_normal_close()
    {
        await using var server = await TestGameServer.startAsync();

        var result = await TimingProbe.runAsync(new IPEndPoint(IPAddress.Loopback, server.port), 5, 3);

        var rows = result["kinds"]!.AsArray();
        // Compares the order of the kinds too, not just their presence.
        Assert.Equal(TimingProbe.kinds, rows.Select(r => (string)r!["kind"]!));
        // FIN is TCP's orderly close; five for each kind leaves no room for a reset.
        Assert.All(rows, r => Assert.Equal(5, (int)r!["endings"]!["FIN"]!));
    }

    [Fact]
    public async Task the_connection_probe_counts_what_the_server_holds_and_what_it_refuses()
    {
        await using var server = await TestGameServer.startAsync(o => o.MaxConnectionsPerAddress = 4);

        var result = await ConnectionProbe.runAsync(new IPEndPoint(IPAddress.Loopback, server.port), addresses: 2, perAddress: 6, pid: null);

        // Two addresses with six attempts each give 12 connections. The cap of 4 leaves 8 held and
        // 4 refused, and the refused ones still count as connected.
        Assert.Equal(12, (int)result["connected"]!);
        Assert.Equal(8, (int)result["held"]!);
        Assert.Equal(4, (int)result["refused_by_server"]!);
        Assert.True((bool)result["newcomer_registered_after_release"]!);
    }

    [Fact]
    public void the_ks_statistic_is_zero_for_the_same_sample_and_one_for_samples_apart()
    {
        double[] a = [1, 2, 3, 4];

        Assert.Equal(0, TimingProbe.ksStatistic(a, a));
        Assert.Equal(1, TimingProbe.ksStatistic(a, [10, 11, 12]));
        // At the value 2, half of the first sample has been passed and none of the second, so the
        // largest gap is 0.5.
        Assert.Equal(0.5, TimingProbe.ksStatistic(a, [3, 4, 5, 6]), 9);
    }
}
