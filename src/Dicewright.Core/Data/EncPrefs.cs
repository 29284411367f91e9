using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>
/// The game's store: one JSON object kept in memory and written, encrypted with a key derived from
/// the device identifier, to one file. Nothing reaches the disk before <see cref="flush"/>.
/// </summary>
/// <remarks>
/// A flush writes a temporary file beside the store and renames it over the old one, so a crash in
/// the middle of a write leaves the previous store whole. A store file that cannot be read is moved
/// aside (to <see cref="unreadableSuffix"/>) before the first flush replaces it. A failed write is
/// logged and the next flush writes everything again.
/// </remarks>
public sealed class EncPrefs : MemoryPrefs
{
    /// <summary>Appended to the store's path for the file being written before the rename.</summary>
    public const string tempSuffix = ".tmp";

    /// <summary>Appended to the store's path for a store file that could not be read.</summary>
    public const string unreadableSuffix = ".unreadable";

    /// <summary>The key of the store files of this device, filled by <see cref="generateDeviceSpecificKey()"/>.</summary>
    public static byte[] storageKey { get; private set; } = [];

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] key;
    private readonly IGameLog log;
    private readonly Lock writeLock = new();
    private bool unreadableFileInPlace;

    /// <summary>Opens the store at <paramref name="filepath"/> with this device's key.</summary>
    public EncPrefs(string filepath)
        : this(filepath, DevicePlatform.Current.deviceUniqueIdentifier, GameLog.Current)
        => generateDeviceSpecificKey();

    /// <summary>Opens the store at <paramref name="filepath"/> with the key of <paramref name="deviceIdentifier"/>.</summary>
    public EncPrefs(string filepath, string deviceIdentifier, IGameLog? log = null)
    {
        this.filepath = filepath;
        this.log = log ?? GameLog.Current;
        key = deviceSpecificKey(deviceIdentifier, StorageSettings.Current.mixerBytes);
        load();
    }

    /// <summary>Full path of the store file.</summary>
    public string filepath { get; }

    /// <summary>True when the last flush did not reach the disk; the next flush tries again.</summary>
    public bool writePending { get; private set; }

    /// <summary>Fills <see cref="storageKey"/> from this device's identifier.</summary>
    public static void generateDeviceSpecificKey()
        => storageKey = deviceSpecificKey(DevicePlatform.Current.deviceUniqueIdentifier, StorageSettings.Current.mixerBytes);

    /// <summary>
    /// Key byte i is (identifier byte i, repeated cyclically) × mixer byte i, modulo 256. The
    /// identifier is used as UTF-8; an empty identifier counts as a single zero byte.
    /// </summary>
    public static byte[] deviceSpecificKey(string deviceIdentifier, byte[] mixer)
    {
        if (mixer.Length != 32)
            throw new ArgumentException("the mixer table has 32 bytes", nameof(mixer));
        var id = Encoding.UTF8.GetBytes(deviceIdentifier);
        if (id.Length == 0)
            id = [0];
        var result = new byte[32];
        for (var i = 0; i < result.Length; i++)
            result[i] = unchecked((byte)(id[i % id.Length] * mixer[i]));
        return result;
    }

    /// <summary>The JSON object of a store file, or null when it is missing or cannot be decrypted and parsed. Reads only.</summary>
    public static JsonObject? readFile(string filepath, string deviceIdentifier)
    {
        if (!File.Exists(filepath))
            return null;
        return decode(File.ReadAllBytes(filepath), deviceSpecificKey(deviceIdentifier, StorageSettings.Current.mixerBytes));
    }

    /// <summary>Writes the whole store now.</summary>
    public override void flush()
    {
        base.flush();
        write();
    }

    /// <summary>The same write as <see cref="flush"/>, on the calling thread.</summary>
    public void flushInBG() => flush();

    private void load()
    {
        if (!File.Exists(filepath))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filepath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable now (locked, no right): start empty but never write over it.
            log.LogError("Enc Prefs Decryption Failed! " + e.Message);
            unreadableFileInPlace = true;
            return;
        }
        var content = decode(bytes, key);
        if (content is null)
        {
            log.LogError("Enc Prefs Decryption Failed!");
            unreadableFileInPlace = true;
            return;
        }
        root = content;
    }

    private static JsonObject? decode(byte[] bytes, byte[] key)
    {
        var plain = Encryption.DecryptWithIVAttachedToEnd(bytes, key, 128);
        if (plain is null)
            return null;
        try
        {
            // Decoded strictly first: the parser would accept broken UTF-8 inside a string and fail later, at a read.
            return JsonNode.Parse(strictUtf8.GetString(plain)) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Bad JSON or bytes that are not UTF-8: the same unreadable store as a wrong key.
            return null;
        }
    }

    private void write()
    {
        lock (writeLock)
        {
            var temp = filepath + tempSuffix;
            try
            {
                var plain = Encoding.UTF8.GetBytes(root.ToJsonString());
                var cipher = Encryption.Encrypt(plain, key, 128);
                var folder = Path.GetDirectoryName(Path.GetFullPath(filepath));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (unreadableFileInPlace)
                    keepUnreadableFile();
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(cipher);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, filepath, overwrite: true);
                writePending = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writePending = true;
                log.LogError("Enc Prefs write failed, kept in memory until the next flush: " + e.Message);
            }
        }
    }

    // Moves the file that could not be read out of the way; an earlier unreadable copy is never replaced.
    private void keepUnreadableFile()
    {
        if (File.Exists(filepath))
        {
            var aside = filepath + unreadableSuffix;
            for (var n = 1; File.Exists(aside); n++)
                aside = filepath + unreadableSuffix + "." + n;
            File.Move(filepath, aside);
            log.LogWarning("Enc Prefs: the unreadable store was kept as " + aside);
        }
        unreadableFileInPlace = false;
    }
}
