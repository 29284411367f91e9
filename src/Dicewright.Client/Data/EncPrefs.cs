using System.Security.Cryptography;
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
/// the middle of a write leaves the previous store whole; the store it replaces is kept as the
/// previous generation (<see cref="previousSuffix"/>), which is loaded when the store itself cannot
/// be read. A store file that cannot be read is moved aside (to <see cref="unreadableSuffix"/>)
/// before the first flush replaces it. A failed write is logged and the next flush writes
/// everything again. Files are created readable by their owner only. After the ciphertext and its
/// IV a written file carries an HMAC-SHA256 of both and the marker <see cref="integrityMarker"/>,
/// so a damaged file is refused instead of read as other data; a file of an earlier release without
/// them still loads and gains them at the next flush.
/// </remarks>
public sealed class EncPrefs : MemoryPrefs
{
    /// <summary>Appended to the store's path for the file being written before the rename.</summary>
    public const string tempSuffix = ".tmp";

    /// <summary>Appended to the store's path for a store file that could not be read.</summary>
    public const string unreadableSuffix = ".unreadable";

    /// <summary>Appended to the store's path for the store as it was before the last flush.</summary>
    public const string previousSuffix = ".prev";

    /// <summary>The last four bytes of a file that carries the integrity check.</summary>
    public static ReadOnlySpan<byte> integrityMarker => "DWM1"u8;

    private const int BlockBytes = 16;
    private const int TagBytes = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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

    /// <summary>
    /// The bytes of a store file for <paramref name="plain"/>: the ciphertext under
    /// <paramref name="key"/> with a fresh IV attached, then the HMAC of both and the marker.
    /// </summary>
    public static byte[] encodeFile(byte[] plain, byte[] key)
    {
        var sealedPart = Encryption.Encrypt(plain, key, 128);
        var result = new byte[sealedPart.Length + TagBytes + integrityMarker.Length];
        sealedPart.CopyTo(result, 0);
        HMACSHA256.HashData(integrityKey(key), sealedPart, result.AsSpan(sealedPart.Length, TagBytes));
        integrityMarker.CopyTo(result.AsSpan(sealedPart.Length + TagBytes));
        return result;
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file readable by its owner only and renames it to <paramref name="path"/>.</summary>
    public static void writeFile(string path, byte[] bytes, string? keepPreviousAs = null)
    {
        var temp = path + tempSuffix;
        // A temporary file left by a crash would keep its own permissions; this one is made afresh.
        if (File.Exists(temp))
            File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (keepPreviousAs is not null && File.Exists(path))
        {
            File.Replace(temp, path, keepPreviousAs, ignoreMetadataErrors: true);
            ownerOnly(keepPreviousAs);
        }
        else
            File.Move(temp, path, overwrite: true);
    }

    // A file written by an earlier release may be readable by everyone; what is kept of it is not.
    private static void ownerOnly(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            File.SetUnixFileMode(path, OwnerOnly);
    }

    private static byte[] integrityKey(byte[] key) => HKDF.DeriveKey(HashAlgorithmName.SHA256, key, 32, info: "dicewright store integrity"u8.ToArray());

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
        var previous = filepath + previousSuffix;
        if (!File.Exists(filepath))
        {
            // A crash between keeping the previous generation and putting the new one in its place.
            if (File.Exists(previous) && tryRead(previous) is { } kept)
            {
                root = kept;
                log.LogWarning("Enc Prefs: the store was missing; loaded its previous generation " + previous);
            }
            return;
        }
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
            if (tryRead(previous) is { } kept)
            {
                root = kept;
                log.LogWarning("Enc Prefs: the store could not be read; loaded its previous generation " + previous);
            }
            return;
        }
        root = content;
    }

    private JsonObject? tryRead(string path)
    {
        try
        {
            return File.Exists(path) ? decode(File.ReadAllBytes(path), key) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static JsonObject? decode(byte[] bytes, byte[] key)
    {
        var plain = Encryption.DecryptWithIVAttachedToEnd(withoutIntegrityCheck(bytes, key), key, 128);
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

    // The ciphertext and IV of a file with the check, when the check holds; a file of an earlier
    // release (whole blocks, no marker) as it is; otherwise nothing that could decrypt. The lengths
    // cannot be confused: a file with the check is 4 bytes past a whole number of blocks.
    private static byte[] withoutIntegrityCheck(byte[] bytes, byte[] key)
    {
        if (bytes.Length % BlockBytes == 0)
            return bytes;
        var sealedLength = bytes.Length - TagBytes - integrityMarker.Length;
        if (sealedLength < 2 * BlockBytes || !bytes.AsSpan(bytes.Length - integrityMarker.Length).SequenceEqual(integrityMarker))
            return [];
        var sealedPart = bytes.AsSpan(0, sealedLength);
        Span<byte> expected = stackalloc byte[TagBytes];
        HMACSHA256.HashData(integrityKey(key), sealedPart, expected);
        return CryptographicOperations.FixedTimeEquals(expected, bytes.AsSpan(sealedLength, TagBytes)) ? sealedPart.ToArray() : [];
    }

    private void write()
    {
        lock (writeLock)
        {
            try
            {
                var plain = Encoding.UTF8.GetBytes(root.ToJsonString());
                var folder = Path.GetDirectoryName(Path.GetFullPath(filepath));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                // An unreadable store goes aside, and the previous generation (perhaps just loaded) stays as it is.
                var keepPrevious = !unreadableFileInPlace;
                if (unreadableFileInPlace)
                    keepUnreadableFile();
                writeFile(filepath, encodeFile(plain, key), keepPrevious ? filepath + previousSuffix : null);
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
            ownerOnly(aside);
            log.LogWarning("Enc Prefs: the unreadable store was kept as " + aside);
        }
        unreadableFileInPlace = false;
    }
}
