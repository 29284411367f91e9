using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.TestSupport.Net;

/// <summary>
/// A request client on a fake clock, a scripted server on loopback, and a recording log and host.
/// The pump advances fake time in small steps and lets real socket work finish between steps, so
/// time-outs fire only when the test lets fake time run out, not because the machine is slow.
/// </summary>
public sealed class LoopbackRig : IDisposable
{
    /// <param name="host">The server address the client is given.</param>
    /// <param name="prefs">The client's store; a fresh memory store when null.</param>
    /// <param name="sharesProcessState">Whether the client writes the process-wide record and tables.</param>
    public LoopbackRig(string host = "127.0.0.1", MemoryPrefs? prefs = null, bool sharesProcessState = false)
    {
        this.prefs = prefs ?? new MemoryPrefs();
        settings = new DeploymentSettings();
        server = new ScriptedServer(settings);
        settings.serverAddress = host;
        settings.serverPort = server.port;
        frameClock = new TimeProviderEngineClock(clock);
        client = new OrbitClient(frameClock, this.prefs, log, this.host, settings, new TimeStamper(clock)) { sharesProcessState = sharesProcessState };
    }

    public FakeClock clock { get; } = new();

    public TimeProviderEngineClock frameClock { get; }

    public DeploymentSettings settings { get; }

    public MemoryPrefs prefs { get; }

    public RecordingLog log { get; } = new();

    public RecordingHost host { get; } = new();

    public ScriptedServer server { get; }

    public OrbitClient client { get; }

    /// <summary>Every callback the client made, in order, whatever its slot.</summary>
    public List<(OrbitClientResult result, Function function, string? json)> callbacks { get; } = [];

    /// <summary>Registers a recording callback under <paramref name="slot"/>.</summary>
    public void record(Function slot)
        => client.mapResponseFor(slot, (result, function, parameters) => callbacks.Add((result, function, parameters?.ToJsonString())));

    /// <summary>The 16-character identity of a user name, as it goes on the wire.</summary>
    public static string padded(string name) => name.Length >= 16 ? name : name.PadRight(16, '`');

    /// <summary>Gives the client an identity the server knows.</summary>
    public void signIn(string name, byte[] key)
    {
        client.setAuth(name, key);
        server.keys[padded(name)] = key;
    }

    /// <summary>One frame: fake time moves by <paramref name="seconds"/>, the server and the client each take their turn.</summary>
    public async Task step(double seconds = 0.05)
    {
        await settle();
        clock.advance(TimeSpan.FromSeconds(seconds));
        server.poll();
        client.update();
        server.poll();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails when more than <paramref name="maxSeconds"/> of fake time pass.</summary>
    public async Task runUntil(Func<bool> done, double maxSeconds = 3, double stepSeconds = 0.05)
    {
        var spent = 0.0;
        while (!done())
        {
            if (spent > maxSeconds)
                throw new TimeoutException($"condition not met after {maxSeconds} s of game time; log:\n" + string.Join("\n", log.lines));
            await step(stepSeconds);
            spent += stepSeconds;
        }
    }

    /// <summary>Lets fake time run for <paramref name="seconds"/>.</summary>
    public async Task run(double seconds, double stepSeconds = 0.05)
    {
        for (var spent = 0.0; spent < seconds; spent += stepSeconds)
            await step(stepSeconds);
    }

    // Real work the client started (a socket connect) finishes before fake time moves on; loopback
    // bytes are already in the peer's buffer when a send returns.
    private async Task settle()
    {
        if (client.connectAttempt is { IsCompleted: false } attempt)
            await Task.WhenAny(attempt, Task.Delay(TimeSpan.FromSeconds(10)));
        await Task.Yield();
    }

    public void Dispose()
    {
        client.close();
        server.Dispose();
    }
}
