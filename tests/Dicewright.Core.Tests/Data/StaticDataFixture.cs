using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Tests.Data;

/// <summary>
/// A fresh shared store in a temp folder, empty tables and a recording log for one test of the
/// static data collection; everything is put back afterwards.
/// </summary>
public abstract class StaticDataTest : IDisposable
{
    private readonly IGameLog previousLog = GameLog.Current;

    protected StaticDataTest()
    {
        GameLog.Current = log;
        LUtils.prefs = new EncPrefs(storePath, "device-a", log);
        clearTables();
    }

    protected TempFolder folder { get; } = new();

    protected RecordingLog log { get; } = new();

    protected string storePath => folder.file("prefs.poo");

    protected static EncPrefs prefs => LUtils.prefs!;

    /// <summary>The shared store flushed, dropped and opened again from its file, as in a new process.</summary>
    protected EncPrefs reopen()
    {
        prefs.flush();
        LUtils.prefs = new EncPrefs(storePath, "device-a", log);
        return prefs;
    }

    public void Dispose()
    {
        clearTables();
        LUtils.prefs = null;
        GameLog.Current = previousLog;
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void clearTables()
    {
        Ranks.ranks = null;
        BetTierData.data = null;
        Array.Clear(Powerups.powerupCosts);
        ClientPlayer.myInfo = null;
        PlayerInfo.pictureLoader = null;
        AchievementsAndTasks.tasks = new();
        AchievementsAndTasks.achievements = new();
        AchievementsAndTasks.checkIn = null;
        AchievementsAndTasks.clock = TimeProvider.System;
        MiscPlayerData.adsLeft = MiscPlayerData.maxAds = 5;
    }
}
