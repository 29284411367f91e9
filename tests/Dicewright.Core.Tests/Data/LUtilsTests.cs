/*
 * Checks how LUtils opens the current store, prefs.poo, and moves the content of the older
 * prefs.dat into it. upgradeStorage comes first and initializeEncPrefs second, as the latter opens
 * the store the former may have written and publishes it in the static LUtils.prefs. The class
 * replaces the static log as well, so it runs in the static data collection and puts both statics
 * back after each test.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Tests.Data;

[Collection(StaticDataCollection.Name)]
public sealed class LUtilsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the log that was current
    /// before the test replaced it.
    /// </summary>
    private readonly IGameLog previousLog = GameLog.Current;
    private readonly DevicePlatform device;

    public LUtilsTests()
    {
        GameLog.Current = log;
        device = new DevicePlatform(folder.path, "machine-1234");
    }

    public void Dispose()
    {
        GameLog.Current = previousLog;
        LUtils.prefs = null;
        folder.Dispose();
    }

    /// <summary>
    /// The older store is encrypted with one fixed key from the settings, not with a key derived
    /// from the device.
    /// </summary>
    private void writeOldStore(byte[] plain)
        => File.WriteAllBytes(folder.file("prefs.dat"), Encryption.Encrypt(plain, StorageSettings.Current.oldStorageKey, 128));

    [Fact]
    public void The_older_store_is_migrated_once_with_every_key_kept()
    {
        writeOldStore("{\"playerUUID\":\"Ada\",\"login_days\":4,\"ach_updates\":{\"1\":3}}"u8.ToArray());

        LUtils.upgradeStorage(device);

        Assert.False(File.Exists(folder.file("prefs.dat")));
        Assert.Contains("upgraded", log.all);
        var prefs = LUtils.initializeEncPrefs(device);
        Assert.Same(prefs, LUtils.prefs);
        Assert.Equal("Ada", prefs.get("playerUUID", ""));
        Assert.Equal(4, prefs.get("login_days", 0));
        Assert.Equal("{\"1\":3}", prefs.root["ach_updates"]!.ToJsonString());

        var migrated = File.ReadAllBytes(folder.file("prefs.poo"));
        // With prefs.dat gone the second call must do nothing. A flush changes the bytes even for
        // equal content, so identical bytes prove that the store was not written again.
        LUtils.upgradeStorage(device);
        Assert.Equal(migrated, File.ReadAllBytes(folder.file("prefs.poo")));
        Assert.Single(log.all, l => l == "upgraded");
    }

    [Fact]
    public void An_older_store_that_cannot_be_decrypted_is_kept_and_the_current_store_untouched()
    {
        // Path and device identifier are the ones initializeEncPrefs uses, otherwise the last
        // assertion would open another store or fail to decrypt this one.
        var current = new EncPrefs(LUtils.storePath(device), device.deviceUniqueIdentifier, log);
        current.set("playerUUID", "Bea");
        current.flush();
        File.WriteAllBytes(folder.file("prefs.dat"), new byte[48]);

        LUtils.upgradeStorage(device);

        Assert.True(File.Exists(folder.file("prefs.dat")));
        Assert.DoesNotContain("upgraded", log.all);
        Assert.Equal("Bea", LUtils.initializeEncPrefs(device).get("playerUUID", ""));
    }

    [Fact]
    public void Opening_the_store_logs_its_path_inside_the_data_folder()
    {
        LUtils.initializeEncPrefs(device);

        var expected = Path.Combine(folder.path, "prefs.poo");
        Assert.Equal(expected, LUtils.prefs!.filepath);
        Assert.Contains("Initialized storage path at " + expected, log.all);
    }

    [Fact]
    public void The_data_folder_follows_the_environment_override()
    {
        // Environment variables belong to the whole process, so the old value is restored even
        // when an assertion fails. Setting null removes the variable, which brings back the
        // default folder.
        var previous = Environment.GetEnvironmentVariable(DevicePlatform.dataFolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(DevicePlatform.dataFolderVariable, folder.path);
            Assert.Equal(folder.path, DevicePlatform.defaultDataFolder());
            Environment.SetEnvironmentVariable(DevicePlatform.dataFolderVariable, null);
            Assert.EndsWith("Dicewright", DevicePlatform.defaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevicePlatform.dataFolderVariable, previous);
        }
    }
}
