using System.Net.Sockets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Desktop.Tests.Rewards;

/// <summary>
/// A request client that keeps the process's encrypted store, as the game's does, so counters the
/// game notes there go with its claims; its game time moves only when the test pumps it.
/// </summary>
internal sealed class StoreSharingClient : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-rewards-" + Guid.NewGuid().ToString("N"));

    public StoreSharingClient(TestGameServer server)
    {
        Directory.CreateDirectory(folder);
        prefs = new EncPrefs(Path.Combine(folder, "prefs.poo"), "device-rewards", log);
        var settings = new DeploymentSettings { serverAddress = "127.0.0.1", serverPort = server.port };
        client = new OrbitClient(new TimeProviderEngineClock(gameTime), prefs, log, host, settings, new TimeStamper(server.options.Clock))
        {
            sharesProcessState = true,
        };
    }

    public FakeClock gameTime { get; } = new();

    public EncPrefs prefs { get; }

    public RecordingLog log { get; } = new();

    public RecordingHost host { get; } = new();

    public OrbitClient client { get; }

    public async Task<OrbitClientResult> registerAsync()
    {
        OrbitClientResult? outcome = null;
        client.mapResponseFor(Function.InfoRequest, (result, _, _) => outcome = result);
        client.mapResponseFor(Function.Register, (result, _, _) => outcome = result);
        client.registerPlayer();
        await pumpUntil(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>Steps game time and reads until <paramref name="done"/> holds; fails after ten real seconds.</summary>
    public async Task pumpUntil(Func<bool> done)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("no answer in time; log:\n" + string.Join("\n", log.lines));
            if (client.connectAttempt is { IsCompleted: false } attempt)
                await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            await readable(client.client?.socket, deadline.Token);
            gameTime.advance(TimeSpan.FromSeconds(OrbitClient.readInterval));
            client.update();
        }
    }

    // A zero-byte receive completes once data is waiting, without taking any of it.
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

    public void Dispose()
    {
        client.close();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
