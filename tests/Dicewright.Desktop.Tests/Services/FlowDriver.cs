using System.Net.Sockets;
using Dicewright.Core.Net;
using Dicewright.Desktop.Services;
using Dicewright.TestSupport;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>
/// Runs a start-up flow as the game's frame loop would: game time on a fake clock, a tenth of a
/// second per frame, and between frames a wait for whatever the flow is waiting on (the embedded
/// server's start, a connect, a readable socket), bounded in real time.
/// </summary>
public sealed class FlowDriver
{
    /// <summary>A flow against <paramref name="port"/> on loopback, with this driver's clock.</summary>
    public FlowDriver(int port, EmbeddedServer? embeddedServer = null, string address = "127.0.0.1", Dicewright.Core.Platform.DevicePlatform? platform = null)
    {
        deployment = new DeploymentSettings { serverAddress = address, serverPort = port };
        flow = new StartupFlow(new TimeProviderEngineClock(gameTime), platform: platform, deployment: deployment, embeddedServer: embeddedServer, time: gameTime);
    }

    public FakeClock gameTime { get; } = new();

    public DeploymentSettings deployment { get; }

    public StartupFlow flow { get; }

    /// <summary>Creates and starts the flow, as the menu does.</summary>
    public FlowDriver launch()
    {
        flow.create();
        flow.start();
        return this;
    }

    /// <summary>Frames until no request of the flow is on its way any more.</summary>
    public Task settle(TimeSpan? patience = null) => pumpUntil(() => flow.linkStatus != LinkStatus.Connecting && flow.serverStart is null, patience);

    public async Task pumpUntil(Func<bool> done, TimeSpan? patience = null)
    {
        using var deadline = new CancellationTokenSource(patience ?? TimeSpan.FromSeconds(20));
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("the start-up did not get there in time; state " + flow.connectState + ", panel '" + flow.panel.text + "'");
            if (flow.serverStart is { IsCompleted: false } start)
                await start.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            var client = OrbitClient.universal;
            if (client?.connectAttempt is { IsCompleted: false } attempt)
                await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            await readable(client?.client?.socket, deadline.Token);
            gameTime.advance(TimeSpan.FromSeconds(OrbitClient.readInterval));
            flow.update();
        }
    }

    private static async Task readable(Socket? socket, CancellationToken deadline)
    {
        if (socket is null || !socket.Connected || socket.Available > 0)
            return;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(deadline);
        bound.CancelAfter(TimeSpan.FromMilliseconds(50));
        try
        {
            await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}
