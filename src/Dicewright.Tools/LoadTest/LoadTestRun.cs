using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Tools.LoadTest;

/// <summary>
/// Runs the simulated players on a few driver threads, each stepping its share of players in turn,
/// for the duration and then until their matches are played out (bounded by the drain time).
/// </summary>
internal static class LoadTestRun
{
    /// <summary>Only addresses of this machine: the load goes nowhere else.</summary>
    public static async Task<IPAddress[]> loopbackAddressesAsync(string host)
    {
        var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host);
        return addresses.Length > 0 && addresses.All(IPAddress.IsLoopback) ? addresses : [];
    }

    public static async Task<LoadReport> runAsync(LoadTestSettings settings, CancellationToken ct)
    {
        var clock = new SystemEngineClock();
        var stats = new LoadStats();
        var players = new List<SimulatedPlayer>(settings.clients);
        var started = Stopwatch.GetTimestamp();
        var drivers = Math.Clamp(Environment.ProcessorCount, 1, 16);
        var shards = Enumerable.Range(0, drivers).Select(_ => new List<SimulatedPlayer>()).ToArray();
        var pending = new System.Collections.Concurrent.ConcurrentQueue<SimulatedPlayer>();
        var durationOver = false;
        var drainOver = false;

        // One client registers first and loads the server's tables into this process (the entry fee
        // the devices charge, and the balance check needs), before any match runs on another thread.
        var probe = new SimulatedPlayer(settings, new LoadStats(), clock, 0, loadsTables: true);
        probe.stop();
        while (!probe.registered && !probe.done && Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(30))
        {
            probe.step();
            await Task.Delay(5, ct);
        }
        if (!probe.registered)
            throw new IOException("cannot register at " + settings.host + ":" + settings.port);
        settings.entryFee = BetTierData.dataFor(settings.tier)?.entryFee ?? throw new IOException("the server has no bet tier " + settings.tier);
        started = Stopwatch.GetTimestamp();

        var tasks = new List<Task>();
        for (var d = 0; d < drivers; d++)
        {
            var shard = shards[d];
            var index = d;
            tasks.Add(Task.Factory.StartNew(() =>
            {
                var joined = new List<SimulatedPlayer>();
                while (!ct.IsCancellationRequested)
                {
                    lock (shard)
                    {
                        joined.Clear();
                        joined.AddRange(shard);
                    }
                    var allDone = joined.Count > 0 || Volatile.Read(ref durationOver);
                    foreach (var player in joined)
                    {
                        if (Volatile.Read(ref drainOver))
                            player.abandon();
                        else if (Volatile.Read(ref durationOver))
                            player.stop();
                        player.step();
                        allDone &= player.done;
                    }
                    if (allDone && Volatile.Read(ref durationOver) && (joined.Count == 0 || joined.All(p => p.done)))
                        return;
                    Thread.Sleep(5);
                }
            }, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        }

        // Players come in at about a hundred a second rather than all in the same instant.
        for (var i = 0; i < settings.clients && !ct.IsCancellationRequested; i++)
        {
            var shard = shards[i % drivers];
            var player = new SimulatedPlayer(settings, stats, clock, 1000 + i);
            lock (shard)
                shard.Add(player);
            players.Add(player);
            if (i % 10 == 9)
                await Task.Delay(100, ct);
        }
        // Registration first (bounded), then the clock of the run starts and everyone plays.
        var registering = Stopwatch.GetTimestamp();
        while (players.Any(p => !p.registered && !p.done) && Stopwatch.GetElapsedTime(registering) < TimeSpan.FromSeconds(120))
            await Task.Delay(50, ct);
        started = Stopwatch.GetTimestamp();
        foreach (var player in players)
        {
            player.arriveWithin(players.Count / 100.0);
            player.mayPlay = true;
        }
        var deadline = TimeSpan.FromSeconds(settings.durationSeconds);
        var remaining = deadline - Stopwatch.GetElapsedTime(started);
        if (remaining > TimeSpan.Zero)
            await Task.Delay(remaining, ct);
        Volatile.Write(ref durationOver, true);
        var playing = Stopwatch.GetElapsedTime(started);
        using (var drain = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            drain.CancelAfter(TimeSpan.FromSeconds(settings.drainSeconds));
            try
            {
                await Task.WhenAll(tasks).WaitAsync(drain.Token);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                Volatile.Write(ref drainOver, true);
                await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60), ct);
            }
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        return LoadReport.from(settings, stats, players, playing, elapsed);
    }
}
