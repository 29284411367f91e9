using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.TestSupport.Net;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// The game's own request client against a real server in this process. Game time is a fake clock
/// that moves a tenth of a second per step; between steps the pump waits for the socket to become
/// readable (up to a short bound), so answers are read as soon as they arrive and time-outs fire
/// only if the server really stays silent.
/// </summary>
public sealed class OrbitTestClient : IDisposable
{
    private static readonly TimeSpan realPatience = TimeSpan.FromSeconds(10);

    /// <param name="prefs">The client's store; a fresh memory store by default (the game's own client keeps an encrypted one).</param>
    /// <param name="configure">Changes the client's deployment settings (TLS, another port).</param>
    public OrbitTestClient(TestGameServer server, bool sharesProcessState = false, MemoryPrefs? prefs = null, Action<DeploymentSettings>? configure = null)
    {
        this.prefs = prefs ?? new MemoryPrefs();
        settings = new DeploymentSettings { serverAddress = "127.0.0.1", serverPort = server.port };
        configure?.Invoke(settings);
        client = new OrbitClient(new TimeProviderEngineClock(gameTime), this.prefs, log, host, settings, new TimeStamper(server.options.Clock))
        {
            sharesProcessState = sharesProcessState,
        };
    }

    public FakeClock gameTime { get; } = new();

    public DeploymentSettings settings { get; }

    public MemoryPrefs prefs { get; }

    public RecordingLog log { get; } = new();

    public RecordingHost host { get; } = new();

    public OrbitClient client { get; }

    /// <summary>Sends a request and pumps until the callback of <paramref name="answerSlot"/> (default: the request's own) runs.</summary>
    public async Task<(OrbitClientResult result, Function function, JsonObject? json)> requestAsync(Function function, JsonObject? parameters = null, Function? answerSlot = null)
    {
        (OrbitClientResult, Function, JsonObject?)? outcome = null;
        client.mapResponseFor(answerSlot ?? function, (result, f, json) => outcome = (result, f, json));
        client.sendData(function, parameters);
        await pumpUntil(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>Registers with a random name and key; returns the callback's result.</summary>
    public async Task<OrbitClientResult> registerAsync()
    {
        OrbitClientResult? outcome = null;
        client.mapResponseFor(Function.InfoRequest, (result, _, _) => outcome = result);
        client.mapResponseFor(Function.Register, (result, _, _) => outcome = result);
        client.registerPlayer();
        await pumpUntil(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>Steps game time until <paramref name="done"/> holds; fails after ten real seconds.</summary>
    public async Task pumpUntil(Func<bool> done)
    {
        using var deadline = new CancellationTokenSource(realPatience);
        while (!done())
        {
            if (deadline.IsCancellationRequested)
                throw new TimeoutException("the request client did not finish in time; log:\n" + string.Join("\n", log.lines));
            if (client.connectAttempt is { IsCompleted: false } attempt)
                await attempt.WaitAsync(deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            if (client.client?.tls is { } tls)
                await tls.waitForDataAsync().WaitAsync(TimeSpan.FromMilliseconds(50), deadline.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            else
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

    public void Dispose() => client.close();
}
