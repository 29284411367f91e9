using System.Net;
using System.Net.Sockets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.TestSupport.Net;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>
/// A data folder of its own and the client process's statics cleared before and after, so that
/// every <see cref="newProcess"/> starts like a fresh launch of the game on the same machine.
/// </summary>
public abstract class ClientProcessTest : IDisposable
{
    private readonly DevicePlatform previousPlatform = DevicePlatform.Current;
    private readonly IGameLog previousLog = GameLog.Current;

    protected ClientProcessTest()
    {
        Directory.CreateDirectory(folder);
        platform = new DevicePlatform(Path.Combine(folder, "data"), "test-device");
        DevicePlatform.Current = platform;
        GameLog.Current = log;
        newProcess();
    }

    protected string folder { get; } = Path.Combine(Path.GetTempPath(), "dicewright-startup-" + Guid.NewGuid().ToString("N"));

    protected DevicePlatform platform { get; }

    protected RecordingLog log { get; } = new();

    /// <summary>Forgets everything the last "process" held in memory; the data folder stays.</summary>
    protected static void newProcess()
    {
        OrbitClient.universal?.close();
        OrbitClient.universal = null;
        LUtils.prefs = null;
        ClientPlayer.myInfo = null;
        Ranks.ranks = null;
        BetTierData.data = null;
        Array.Clear(Powerups.powerupCosts);
        AchievementsAndTasks.tasks = new();
        AchievementsAndTasks.achievements = new();
        AchievementsAndTasks.checkIn = null;
        ClientPlatform.services = NullMatchServices.Instance;
        Dicewright.Desktop.Services.AnalyticsHandler.reset();
        ClientPlatform.clock = new SystemEngineClock();
    }

    /// <summary>A loopback port nothing listens on (bound and released at once).</summary>
    protected static int freePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        newProcess();
        DevicePlatform.Current = previousPlatform;
        GameLog.Current = previousLog;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
