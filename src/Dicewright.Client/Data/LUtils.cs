using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>The shared store of the client process and the one-time migration of the older store file.</summary>
public static class LUtils
{
    /// <summary>File name of the store in the data folder.</summary>
    public const string storeFileName = "prefs.poo";

    /// <summary>File name of the older release's store, migrated once.</summary>
    public const string oldStoreFileName = "prefs.dat";

    private static EncPrefs? shared;

    /// <summary>
    /// The shared store; null until <see cref="initializeEncPrefs()"/> runs. Matches of the client
    /// keep their saved state and offline counters in it (<see cref="ClientPlatform.prefs"/> follows it).
    /// </summary>
    public static EncPrefs? prefs
    {
        get => shared;
        set
        {
            shared = value;
            ClientPlatform.prefs = value ?? (IPrefs)new MemoryPrefs();
        }
    }

    /// <summary>Keeps a copy of a server value in the shared store, when one is open (no flush).</summary>
    internal static void cache(string key, JsonNode value) => prefs?.set(key, value.DeepClone());

    /// <summary>Where this device's store lives.</summary>
    public static string storePath(DevicePlatform platform) => Path.Combine(platform.persistentDataPath, storeFileName);

    /// <summary>Opens this device's store and makes it <see cref="prefs"/>.</summary>
    public static void initializeEncPrefs() => initializeEncPrefs(DevicePlatform.Current);

    /// <summary>Opens the store of <paramref name="platform"/> and makes it <see cref="prefs"/>.</summary>
    public static EncPrefs initializeEncPrefs(DevicePlatform platform)
    {
        var path = storePath(platform);
        var store = new EncPrefs(path, platform.deviceUniqueIdentifier, GameLog.Current);
        prefs = store;
        GameLog.Current.Log("Initialized storage path at " + path);
        return store;
    }

    /// <summary>Migrates "prefs.dat" of this device, if there is one.</summary>
    public static void upgradeStorage() => upgradeStorage(DevicePlatform.Current);

    /// <summary>
    /// Re-encrypts "prefs.dat" with the device key as "prefs.poo" and deletes it. An old file that
    /// cannot be decrypted stays where it is and nothing else changes.
    /// </summary>
    public static void upgradeStorage(DevicePlatform platform)
    {
        var log = GameLog.Current;
        var oldPath = Path.Combine(platform.persistentDataPath, oldStoreFileName);
        if (!File.Exists(oldPath))
            return;
        try
        {
            var plain = Encryption.DecryptWithIVAttachedToEnd(File.ReadAllBytes(oldPath), StorageSettings.Current.oldStorageKey, 128);
            if (plain is null)
            {
                log.LogError("Storage upgrade failed: " + oldStoreFileName + " cannot be decrypted; it is kept");
                return;
            }
            var key = EncPrefs.deviceSpecificKey(platform.deviceUniqueIdentifier, StorageSettings.Current.mixerBytes);
            EncPrefs.writeFile(storePath(platform), EncPrefs.encodeFile(plain, key));
            File.Delete(oldPath);
            log.Log("upgraded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Storage upgrade failed: " + e.Message);
        }
    }
}
