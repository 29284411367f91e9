/*
 * Exercises AssetLibrary.ensure against real folders on disk: when it accepts an existing version
 * folder, when it rebuilds one, and what it leaves behind. Most tests call it once to get a good
 * set, disturb the disk, then call it again and read freshlyGenerated to learn whether that call
 * built the set or reused it. Two tests instead pass a callback that changes the target folder in
 * the middle of the call, which plays out a race between processes without starting a second one.
 */
using Dicewright.Assets.Generation;

namespace Dicewright.Assets.Tests;

public sealed class AssetLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts from its
    /// own folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private string versionFolder(int version) => Path.Combine(data.path, AssetLibrary.assetsFolderName, "v" + version);

    [Fact]
    public void A_ready_folder_is_used_as_it_is()
    {
        var first = AssetLibrary.ensure(data.path);
        // Write times are recorded as well as the flag, because generation is deterministic: files
        // written again would have the same bytes, and only their times could give it away.
        var stamps = first.ofKind(AssetKind.Image).ToDictionary(e => e.name, e => File.GetLastWriteTimeUtc(e.path));

        var second = AssetLibrary.ensure(data.path);

        Assert.True(first.freshlyGenerated);
        Assert.False(second.freshlyGenerated);
        Assert.Equal(first.folder, second.folder);
        Assert.All(stamps, s => Assert.Equal(s.Value, File.GetLastWriteTimeUtc(second.path(s.Key))));
    }

    /// <summary>
    /// Versions 1 and 2 are passed explicitly, so the test does not depend on the current
    /// generatorVersion.
    /// </summary>
    [Fact]
    public void A_new_generator_version_generates_again_and_drops_the_older_folder()
    {
        var older = AssetLibrary.ensure(data.path, 1);
        var newer = AssetLibrary.ensure(data.path, 2);

        Assert.True(newer.freshlyGenerated);
        Assert.Equal(versionFolder(2), newer.folder);
        Assert.False(Directory.Exists(older.folder));
        Assert.True(File.Exists(newer.path(AssetNames.board)));
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        using var other = new TempFolder();
        var a = AssetLibrary.ensure(data.path);
        var b = AssetLibrary.ensure(other.path);

        // Files are matched by asset name across two separate roots and compared byte for byte;
        // fonts are left out. Collecting the names makes a failure list every differing asset.
        var differing = a.entries.Where(e => e.kind != AssetKind.Font)
            .Where(e => !File.ReadAllBytes(e.path).AsSpan().SequenceEqual(File.ReadAllBytes(b.path(e.name))))
            .Select(e => e.name).ToList();
        Assert.Empty(differing);
    }

    /// <summary>
    /// Each value needs both an InlineData row and a case in the switch. A value without a case
    /// would leave the folder intact, and the test would fail on freshlyGenerated.
    /// </summary>
    public enum Damage { TruncatedFile, SameLengthGarbage, DeletedFile, DeletedManifest, GarbageManifest, ManifestOfOtherVersion, ManifestMissingAnAsset, ManifestPointingOutside }

    [Theory]
    [InlineData(Damage.TruncatedFile)]
    [InlineData(Damage.SameLengthGarbage)]
    [InlineData(Damage.DeletedFile)]
    [InlineData(Damage.DeletedManifest)]
    [InlineData(Damage.GarbageManifest)]
    [InlineData(Damage.ManifestOfOtherVersion)]
    [InlineData(Damage.ManifestMissingAnAsset)]
    [InlineData(Damage.ManifestPointingOutside)]
    public void A_damaged_or_partial_folder_is_rebuilt(Damage damage)
    {
        var good = AssetLibrary.ensure(data.path);
        var board = good.path(AssetNames.board);
        // Taken before the damage, as the reference for the rebuilt file.
        var original = File.ReadAllBytes(board);
        var manifestPath = Path.Combine(good.folder, AssetManifest.fileName);
        var manifestText = File.ReadAllText(manifestPath);
        switch (damage)
        {
            case Damage.TruncatedFile:
                File.WriteAllBytes(board, original[..(original.Length / 2)]);
                break;
            case Damage.SameLengthGarbage:
                var flipped = (byte[])original.Clone();
                // XOR with 0xFF inverts all bits of the middle byte, so the content surely differs
                // while the length stays the same; a check of file sizes alone would miss it.
                flipped[flipped.Length / 2] ^= 0xFF;
                File.WriteAllBytes(board, flipped);
                break;
            case Damage.DeletedFile:
                File.Delete(board);
                break;
            case Damage.DeletedManifest:
                File.Delete(manifestPath);
                break;
            case Damage.GarbageManifest:
                File.WriteAllText(manifestPath, "{ not json");
                break;
            case Damage.ManifestOfOtherVersion:
                // The three Replace cases depend on the manifest's exact spacing and quoting. If
                // its format changes, nothing is replaced, the folder stays valid and the test
                // fails on freshlyGenerated.
                File.WriteAllText(manifestPath, manifestText.Replace($"\"version\": {AssetLibrary.generatorVersion}", "\"version\": 999", StringComparison.Ordinal));
                break;
            case Damage.ManifestMissingAnAsset:
                File.WriteAllText(manifestPath, manifestText.Replace($"\"name\": \"{AssetNames.board}\"", "\"name\": \"something_else\"", StringComparison.Ordinal));
                break;
            case Damage.ManifestPointingOutside:
                // The path climbs two levels above the version folder, so the entry no longer
                // names a file inside it.
                File.WriteAllText(manifestPath, manifestText.Replace($"\"file\": \"{AssetNames.board}.png\"", "\"file\": \"../../board.png\"", StringComparison.Ordinal));
                break;
        }

        var again = AssetLibrary.ensure(data.path);

        Assert.True(again.freshlyGenerated, "the damaged folder was accepted");
        Assert.Equal(original, File.ReadAllBytes(again.path(AssetNames.board)));
        // A third call must accept the rebuilt folder, which shows that the repair is lasting and
        // not repeated on each start.
        Assert.False(AssetLibrary.ensure(data.path).freshlyGenerated);
    }

    [Fact]
    public void A_build_left_behind_by_a_crash_neither_blocks_nor_leaks_into_the_catalogue()
    {
        var root = Path.Combine(data.path, AssetLibrary.assetsFolderName);
        var leftover = Path.Combine(root, ".building-crashed");
        Directory.CreateDirectory(leftover);
        File.WriteAllText(Path.Combine(leftover, "board.png"), "half");
        // Dated back a day, so the folder looks abandoned and not like a build still in progress.
        Directory.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddDays(-1));

        var catalog = AssetLibrary.ensure(data.path);

        Assert.True(catalog.freshlyGenerated);
        Assert.False(Directory.Exists(leftover));
        // The version folder must be the only one left, so this call's own temporary build folder
        // has to be gone too.
        Assert.Equal(["v" + AssetLibrary.generatorVersion], Directory.GetDirectories(root).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_generated_name_is_in_the_catalogue_with_a_file_inside_the_version_folder()
    {
        var catalog = AssetLibrary.ensure(data.path);
        var generated = AssetGenerator.jobs.Select(j => j.name).ToList();

        // Names are the catalogue's keys, so two jobs sharing one could not both be looked up.
        Assert.Equal(generated.Count, generated.Distinct().Count());
        Assert.All(generated, name =>
        {
            var entry = catalog.entry(name);
            // Comparing the parent directory demands that the file lies directly in the version
            // folder, not in a subfolder.
            Assert.Equal(catalog.folder, Path.GetDirectoryName(entry.path));
            Assert.True(new FileInfo(entry.path).Length > 0, name);
        });
        var unknown = Assert.Throws<KeyNotFoundException>(() => catalog.path("no_such_asset"));
        Assert.Contains("no_such_asset", unknown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_complete_set_published_by_another_process_meanwhile_is_used_and_ours_discarded()
    {
        var root = Path.Combine(data.path, AssetLibrary.assetsFolderName);
        string? theirs = null;
        // The callback receives the final folder path and runs before ensure puts its own build
        // there. Directory.Move fails when the destination exists, so the target must still be
        // absent at this point.
        var catalog = AssetLibrary.ensure(data.path, AssetLibrary.generatorVersion, target =>
        {
            // The other process finishes first and renames its build into place.
            var other = Path.Combine(root, ".building-other");
            AssetGenerator.generate(other, AssetLibrary.generatorVersion);
            Directory.Move(other, target);
            theirs = File.ReadAllText(Path.Combine(target, AssetManifest.fileName));
        });

        // False although nothing was there when the call began: the flag tells whose set is in
        // use, and here the other one won.
        Assert.False(catalog.freshlyGenerated);
        Assert.Equal(theirs, File.ReadAllText(Path.Combine(catalog.folder, AssetManifest.fileName)));
        Assert.Equal(["v" + AssetLibrary.generatorVersion], Directory.GetDirectories(root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_broken_folder_that_appears_meanwhile_is_replaced_by_our_build()
    {
        var root = Path.Combine(data.path, AssetLibrary.assetsFolderName);
        // The same race with a bad winner: the manifest is valid JSON but lists no assets, so the
        // mere presence of the folder and its manifest must not be enough to accept it.
        var catalog = AssetLibrary.ensure(data.path, AssetLibrary.generatorVersion, target =>
        {
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, AssetManifest.fileName), "{}");
        });

        Assert.True(catalog.freshlyGenerated);
        Assert.True(File.Exists(catalog.path(AssetNames.board)));
        Assert.False(AssetLibrary.ensure(data.path).freshlyGenerated);
        Assert.Equal(["v" + AssetLibrary.generatorVersion], Directory.GetDirectories(root).Select(Path.GetFileName));
    }
}
