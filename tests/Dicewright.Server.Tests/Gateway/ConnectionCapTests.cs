/*
 * Checks how the server keeps its connections within the limit on open files. One test works
 * through the arithmetic of the cap, one reads the cap from the start log, and one drives the
 * accept loop through a run of failed accepts using replaced accept and pause functions.
 */
using System.Net;
using System.Net.Sockets;
using Dicewright.Server.Gateway;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Tests.Gateway;

public sealed class ConnectionCapTests
{
    /// <summary>
    /// The reserve comes off the limit and two listeners share the rest: (2048 - 256) / 2 = 896.
    /// The configured number wins when it is smaller, as with 100, or when there is no limit. With
    /// limit 256 the reserve would take everything, so half is kept: 128 / 2 = 64.
    /// </summary>
    [Theory]
    [InlineData(20000, 2048L, 256, 896)]
    [InlineData(20000, 20000L, 256, 9872)]
    [InlineData(100, 1_048_576L, 256, 100)]
    // A tiny limit still leaves half of it for connections.
    [InlineData(20000, 256L, 256, 64)]
    [InlineData(20000, null, 256, 20000)]
    public void the_cap_per_listener_never_exceeds_what_the_open_file_limit_leaves_after_the_reserve(int configured, long? limit, int reserve, int expected)
    {
        var caps = ConnectionCaps.derive(configured, limit, reserve, listeners: 2);

        Assert.Equal(expected, caps.perListener);
        // Uses the reserve that derive returns and not the one passed in, because a tiny limit
        // shrinks it.
        if (limit is { } l)
            Assert.True(2L * caps.perListener + caps.reserve <= l, $"{caps.perListener} per listener with {caps.reserve} kept back exceeds {l}");
    }

    [Fact]
    public async Task the_server_says_at_start_which_cap_it_took_from_the_open_file_limit()
    {
        var log = new RecordingLoggerProvider();
        // The largest possible setting leaves the open-file limit to decide the cap.
        await using var server = await TestGameServer.startAsync(o => o.MaxConnections = int.MaxValue, log);

        var line = Assert.Single(log.messages(), m => m.StartsWith("connection cap ", StringComparison.Ordinal));
        var limit = DescriptorLimit.current();
        if (limit is { } l)
        {
            // The cap is the third word of the log line. Two listeners plus a reserve must fit the
            // limit, so it lies strictly below half.
            var cap = long.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(cap < l / 2, line);
            Assert.Contains("open-file limit " + l, line);
        }
    }

    [Fact]
    public async Task accepting_pauses_ever_longer_while_descriptors_run_out_and_serves_the_next_connection_when_they_return()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var peer = new TcpClient();
        await peer.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        // Accepted ahead of time, so the replaced accept function has a genuine socket to hand out
        // on attempt 13.
        var real = await listener.AcceptSocketAsync();
        var log = new RecordingLoggerProvider();
        var served = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pauses = new List<TimeSpan>();
        var attempts = 0;
        using var stop = new CancellationTokenSource();
        var loop = new AcceptLoop("game port", 10, 10, log.CreateLogger("test"), (s, _) =>
        {
            served.TrySetResult(s);
            return Task.CompletedTask;
        })
        {
            acceptOverride = async ct =>
            {
                if (++attempts <= 12)
                    throw new SocketException((int)SocketError.TooManyOpenSockets);
                if (attempts == 13)
                    return real;
                // Later attempts wait until the test cancels, which keeps the loop from spinning
                // after its one success.
                await Task.Delay(Timeout.Infinite, ct);
                throw new OperationCanceledException(ct);
            },
            pause = (wait, _) =>
            {
                // Notes the wait and returns at once; really sleeping would take 6.27 seconds.
                pauses.Add(wait);
                return Task.CompletedTask;
            },
        };

        var running = loop.runAsync(null, stop.Token);
        var socket = await served.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await stop.CancelAsync();
        await running;

        Assert.Same(real, socket);
        // The wait doubles from 10 ms and stops at 1000, since twice 640 would be 1280.
        Assert.Equal([10, 20, 40, 80, 160, 320, 640, 1000, 1000, 1000, 1000, 1000], pauses.Select(p => (int)p.TotalMilliseconds));
        Assert.Single(log.messages(LogLevel.Warning), m => m.Contains("no resources for another connection", StringComparison.Ordinal));
        Assert.Single(log.messages(), m => m.Contains("accepting again after 12 failed accepts", StringComparison.Ordinal));
        real.Dispose();
    }
}
