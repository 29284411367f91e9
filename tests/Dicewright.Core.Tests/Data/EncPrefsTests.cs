/*
 * Checks the encrypted key-value store that EncPrefs keeps in one file: what it reads back, and
 * what survives damage, a crash or a failed write. Values change in memory through set and reach
 * the disk at flush, which writes a temporary file, renames it into place and keeps the store it
 * replaces as the previous generation. Opening a second store on the same path plays the next run
 * of the program. A store that cannot be read is logged, gives way to the previous generation or
 * to an empty store, and is moved aside at the next flush.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;

namespace Dicewright.Core.Tests.Data;

public sealed class EncPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// folder and an empty log.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    private string store => folder.file("prefs.poo");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The device name goes into the encryption key, so a test that must read its file back has to
    /// open it with the same name.
    /// </summary>
    private EncPrefs open(string device = "device-a") => new(store, device, log);

    [Fact]
    public void A_fresh_store_reads_defaults_and_its_first_flush_creates_the_file()
    {
        var prefs = open();

        Assert.Equal("", prefs.get("playerUUID", ""));
        Assert.Equal(2, prefs.get("pref_players", 2));
        Assert.True(prefs.get("vibration_on", true));
        // Reading defaults must not create the file, and a missing file is no error, so nothing is
        // logged either.
        Assert.False(File.Exists(store));
        Assert.Empty(log.all);

        prefs.flush();

        Assert.True(File.Exists(store));
        // readFile decrypts the file without opening a store, so the assertion sees what is on
        // disk and not what is in memory.
        Assert.Equal("{}", EncPrefs.readFile(store, "device-a")!.ToJsonString());
    }

    [Fact]
    public void Every_value_kind_survives_a_flush_and_a_new_store_on_the_same_file()
    {
        var prefs = open();
        prefs.set("playerUUID", "Ada");
        prefs.set("login_days", 3);
        // The half second shows that a double keeps its fraction through the JSON text.
        prefs.set("last_login_time", 1_766_400_000.5);
        prefs.set("vibration_on", false);
        prefs.set("rank_data", new JsonArray(new JsonArray(0, 1, 100, new JsonArray(5, 10), 20)));
        prefs.set("ach_updates", new JsonObject { ["2"] = 7 });
        prefs.flush();

        var again = open();

        Assert.Equal("Ada", again.get("playerUUID", ""));
        Assert.Equal(3, again.get("login_days", 0));
        Assert.Equal(1_766_400_000.5, again.get("last_login_time", 0.0));
        Assert.False(again.get("vibration_on", true));
        Assert.Equal("[[0,1,100,[5,10],20]]", again.get<JsonArray?>("rank_data", null)!.ToJsonString());
        Assert.Equal(7, again.get<JsonObject?>("ach_updates", null)!["2"]!.GetValue<int>());
    }

    [Fact]
    public void Setting_null_removes_the_key_from_memory_and_from_the_written_file()
    {
        var prefs = open();
        prefs.set("playerKey", "c2VjcmV0");
        prefs.set("playerUUID", "Ada");
        prefs.flush();

        // The key was already written once, so the next flush must rewrite the file without it.
        // Clearing it in memory alone would bring it back at the next start.
        prefs.set("playerKey", null);
        prefs.flush();

        Assert.Equal("", prefs.get("playerKey", ""));
        Assert.Equal("{\"playerUUID\":\"Ada\"}", EncPrefs.readFile(store, "device-a")!.ToJsonString());
    }

    [Fact]
    public void Two_flushes_of_the_same_content_differ_on_disk_and_read_back_the_same()
    {
        var prefs = open();
        prefs.set("coins", 5);
        prefs.flush();
        var first = File.ReadAllBytes(store);
        // Nothing was set since the last flush, yet the file is written again. Its bytes differ
        // although the content is equal, so files cannot be compared byte by byte to find out
        // whether a value changed.
        prefs.flush();
        var second = File.ReadAllBytes(store);

        Assert.NotEqual(first, second);
        Assert.Equal(first[..^16].Length, second[..^16].Length);
        Assert.Equal(5, open().get("coins", 0));
    }

    [Fact]
    public void A_store_written_on_one_device_is_unreadable_on_another_and_is_kept_aside()
    {
        var a = open("device-a");
        a.set("playerUUID", "Ada");
        a.flush();
        var written = File.ReadAllBytes(store);

        var b = open("device-b");

        Assert.Equal("", b.get("playerUUID", ""));
        Assert.Contains("Enc Prefs Decryption Failed!", log.all);
        // Opening alone leaves the foreign file where it is. It is moved aside only when the flush
        // needs its place, so the first device could still read it until then.
        Assert.Equal(written, File.ReadAllBytes(store));

        b.set("playerUUID", "Bea");
        b.flush();

        Assert.Equal("Bea", EncPrefs.readFile(store, "device-b")!["playerUUID"]!.GetValue<string>());
        Assert.Equal("Ada", EncPrefs.readFile(store + ".unreadable", "device-a")!["playerUUID"]!.GetValue<string>());
        Assert.True(log.contains("prefs.poo.unreadable"));
    }

    /// <summary>
    /// The second file gets a numbered name, .unreadable.1, because overwriting the first would
    /// destroy data that might still be recovered.
    /// </summary>
    [Fact]
    public void A_second_unreadable_store_never_replaces_the_first_one_kept_aside()
    {
        File.WriteAllBytes(store, [1, 2, 3]);
        open().flush();
        File.WriteAllBytes(store, [4, 5, 6]);
        open().flush();

        Assert.Equal([1, 2, 3], File.ReadAllBytes(store + ".unreadable"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(store + ".unreadable.1"));
        Assert.NotNull(EncPrefs.readFile(store, "device-a"));
    }

    /// <summary>
    /// The files fail at different stages: the first four at decryption or its checks, the last
    /// three after a proper encryption, because of their content. The key must match the one open()
    /// uses, or these three would fail too early and prove nothing about the parsing.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var key = EncPrefs.deviceSpecificKey("device-a", StorageSettings.Current.mixerBytes);
        var good = Encryption.Encrypt("{\"a\":1}"u8.ToArray(), key, 128);
        return new()
        {
            { "empty", [] },
            { "noise", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray() },
            { "cut short", good[..^1] },
            { "damaged last block", flipByte(good, good.Length - 17) },
            { "not JSON", Encryption.Encrypt("{\"a\":"u8.ToArray(), key, 128) },
            { "JSON but not an object", Encryption.Encrypt("[1,2]"u8.ToArray(), key, 128) },
            { "not UTF-8", Encryption.Encrypt([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D], key, 128) },
        };
    }

    private static byte[] flipByte(byte[] bytes, int at)
    {
        // The copy keeps the caller's array intact, since the undamaged bytes are used for other
        // cases too. XOR with a value other than zero is certain to change the byte.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Any_unreadable_file_starts_an_empty_store_and_is_kept_before_the_first_flush(string kind, byte[] content)
    {
        File.WriteAllBytes(store, content);

        var prefs = open();

        // The kind is passed as the failure message, so that a failing case names itself.
        Assert.True(prefs.root.Count == 0, kind);
        Assert.Contains("Enc Prefs Decryption Failed!", log.all);
        prefs.set("x", 1);
        prefs.flush();
        Assert.Equal(content, File.ReadAllBytes(store + ".unreadable"));
        Assert.Equal(1, open().get("x", 0));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_previous_store_readable()
    {
        var prefs = open();
        prefs.set("coins", 100);
        prefs.flush();

        // What a crash mid-flush leaves: part of the new store in the temporary file, the old one in place.
        var key = EncPrefs.deviceSpecificKey("device-a", StorageSettings.Current.mixerBytes);
        var next = Encryption.Encrypt(Encoding.UTF8.GetBytes("{\"coins\":250}"), key, 128);
        // Twenty bytes are a cut-off piece of the new store. Loading must ignore the temporary
        // file, and the next flush must overwrite it and rename it away.
        File.WriteAllBytes(store + EncPrefs.tempSuffix, next[..20]);

        var reopened = open();
        Assert.Equal(100, reopened.get("coins", 0));
        Assert.Empty(log.all);

        reopened.set("coins", 250);
        reopened.flush();
        Assert.Equal(250, open().get("coins", 0));
        Assert.False(File.Exists(store + EncPrefs.tempSuffix));
    }

    [Fact]
    public void A_failed_write_is_logged_kept_in_memory_and_written_by_the_next_flush()
    {
        var prefs = open();
        prefs.set("coins", 1);
        prefs.flush();

        // A folder where the temporary file must go makes the write fail without any special rights.
        Directory.CreateDirectory(store + EncPrefs.tempSuffix);
        prefs.set("coins", 2);
        prefs.flush();

        // The failed flush must neither throw nor forget the change: writePending stays set, and
        // the file still holds 1 while memory holds 2.
        Assert.True(prefs.writePending);
        Assert.True(log.contains("Enc Prefs write failed"));
        Assert.Equal(1, open().get("coins", 0));

        Directory.Delete(store + EncPrefs.tempSuffix);
        // No set comes before this flush, so the value written is the one kept from the failed
        // attempt.
        prefs.flush();

        Assert.False(prefs.writePending);
        Assert.Equal(2, open().get("coins", 0));
    }

    [Fact]
    public void A_flush_creates_a_missing_data_folder()
    {
        var nested = Path.Combine(folder.path, "a", "b", "prefs.poo");
        var prefs = new EncPrefs(nested, "device-a", log);
        prefs.set("k", "v");
        prefs.flush();

        Assert.Equal("v", new EncPrefs(nested, "device-a", log).get("k", ""));
    }

    // Under CBC a flipped IV bit flips the same bit of the first JSON block, which often still parses
    // ("playerUUID" becoming "qlayerUUID"): only the integrity check tells such a file from the real one.
    [Fact]
    public void No_single_bit_flip_of_a_written_store_loads_as_other_data_and_the_previous_generation_takes_its_place()
    {
        var prefs = open();
        prefs.set("playerUUID", "Ada");
        prefs.set("playerKey", "AAECAwQFBgcICQoLDA0ODw==");
        prefs.flush();
        // The second flush turns the first store into the previous generation. The two differ by
        // coins, which shows below which of them was loaded.
        prefs.set("coins", 250);
        prefs.flush();
        var written = File.ReadAllBytes(store);
        // Failing bits are collected instead of asserted one by one, so that a failure lists all
        // of them.
        var silentlyAltered = new List<int>();

        for (var bit = 0; bit < written.Length * 8; bit++)
        {
            // Each round starts from the intact bytes, so exactly one bit differs. Bit 19, for
            // example, is byte 2 with mask 1 << 3. The stores opened here are never flushed, which
            // leaves the previous generation as it was for the next round.
            var damaged = (byte[])written.Clone();
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(store, damaged);
            var loaded = open().root.ToJsonString();
            if (loaded != """{"playerUUID":"Ada","playerKey":"AAECAwQFBgcICQoLDA0ODw=="}""")
                silentlyAltered.Add(bit);
        }

        Assert.Empty(silentlyAltered);
        Assert.True(log.contains("loaded its previous generation " + store + EncPrefs.previousSuffix));
    }

    [Fact]
    public void A_damaged_store_gives_way_to_the_previous_generation_and_is_kept_aside_at_the_next_flush()
    {
        var prefs = open();
        prefs.set("playerUUID", "Ada");
        prefs.flush();
        prefs.set("coins", 250);
        prefs.flush();
        File.WriteAllBytes(store, [1, 2, 3]);

        var reopened = open();

        Assert.Equal("Ada", reopened.get("playerUUID", ""));
        // The value of coins came with the second flush, so falling back one generation loses it
        // and the default of 0 is returned.
        Assert.Equal(0, reopened.get("coins", 0));
        Assert.Contains("Enc Prefs Decryption Failed!", log.all);
        reopened.set("coins", 300);
        reopened.flush();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(store + EncPrefs.unreadableSuffix));
        Assert.Equal(300, open().get("coins", 0));
        // The generation loaded is still the previous one: the unreadable file never took its place.
        Assert.Equal("Ada", EncPrefs.readFile(store + EncPrefs.previousSuffix, "device-a")!["playerUUID"]!.GetValue<string>());
    }

    [Fact]
    public void A_store_of_an_earlier_release_without_the_integrity_check_loads_and_gains_it_at_the_next_flush()
    {
        var key = EncPrefs.deviceSpecificKey("device-a", StorageSettings.Current.mixerBytes);
        File.WriteAllBytes(store, Encryption.Encrypt("{\"playerUUID\":\"Old\"}"u8.ToArray(), key, 128));

        var prefs = open();
        // Bare cipher text is a multiple of 16 bytes long. The length is taken before the flush to
        // show that opening the file did not convert it.
        var unchangedBeforeTheFlush = File.ReadAllBytes(store).Length % 16 == 0;
        prefs.flush();
        var written = File.ReadAllBytes(store);

        Assert.Equal("Old", prefs.get("playerUUID", ""));
        Assert.Empty(log.all);
        Assert.True(unchangedBeforeTheFlush);
        // The marker makes up the last four bytes of a store in the current format, so the end of
        // the file tells the two formats apart.
        Assert.True(written.AsSpan(written.Length - 4).SequenceEqual(EncPrefs.integrityMarker));
        Assert.Equal("Old", open().get("playerUUID", ""));
    }

    /// <summary>
    /// The attribute tells the platform analyzer that the Unix mode calls are not meant for
    /// Windows, while Skip.If does the skipping at run time.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_store_its_temporary_file_and_the_files_kept_of_it_are_readable_by_their_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "permissions of a Windows file are not Unix modes");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A store an earlier release left readable by everyone.
        var key = EncPrefs.deviceSpecificKey("device-a", StorageSettings.Current.mixerBytes);
        File.WriteAllBytes(store, Encryption.Encrypt("{}"u8.ToArray(), key, 128));
        File.SetUnixFileMode(store, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var prefs = open();
        prefs.flush();
        // Both modes are read now because the store is deleted in the next step. The previous
        // generation is the old file readable by everyone, so flush must also tighten what it
        // keeps.
        var storeMode = File.GetUnixFileMode(store);
        var previousMode = File.GetUnixFileMode(store + EncPrefs.previousSuffix);

        // A folder in the store's place stops the rename, so the temporary file stays to be looked at.
        File.Delete(store);
        Directory.CreateDirectory(store);
        prefs.flush();

        Assert.Equal(ownerOnly, storeMode);
        Assert.Equal(ownerOnly, previousMode);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store + EncPrefs.tempSuffix));
    }

    /// <summary>
    /// Length counts in UTF-8 bytes, so "é" has two. For the 31-byte identifier the 32nd byte is
    /// the first to wrap around: it is "0" for the bare one and "x" once an x is appended, so the
    /// two keys must differ.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("é")]
    public void A_short_device_identifier_is_repeated_cyclically_into_the_key(string id)
    {
        var repeated = new StringBuilder();
        // Whole identifiers are appended until there are at least 64 bytes, so the 31-byte one
        // ends at 93.
        while (Encoding.UTF8.GetByteCount(repeated.ToString()) < 64)
            repeated.Append(id);
        var mixer = StorageSettings.Current.mixerBytes;

        Assert.Equal(EncPrefs.deviceSpecificKey(repeated.ToString(), mixer), EncPrefs.deviceSpecificKey(id, mixer));
        Assert.NotEqual(EncPrefs.deviceSpecificKey(id + "x", mixer), EncPrefs.deviceSpecificKey(id, mixer));
    }
}
