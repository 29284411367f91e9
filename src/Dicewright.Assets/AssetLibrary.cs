using System.Diagnostics;
using Dicewright.Assets.Generation;

namespace Dicewright.Assets;

/// <summary>
/// Makes the game's pictures and sounds once into the data folder and hands out their files.
/// Files live in "assets/v{version}" under the data folder; a new generator version makes a new
/// folder, and a folder that is incomplete or damaged is made again.
/// </summary>
public static class AssetLibrary
{
    /// <summary>Raise whenever a painter or a synthesiser changes what it makes.</summary>
    public const int generatorVersion = 3;

    /// <summary>Name of the folder under the data folder that holds the versioned asset folders.</summary>
    public const string assetsFolderName = "assets";

    private static readonly (string name, string file)[] fontFiles =
    [
        (AssetNames.fontDisplay, "Comfortaa-Bold.ttf"),
        (AssetNames.fontBody, "NotoSans-Regular.ttf"),
        (AssetNames.fontBodyBold, "NotoSans-Bold.ttf"),
        (AssetNames.fontDevanagari, "NotoSansDevanagari-Regular.ttf"),
        (AssetNames.fontDevanagariBold, "NotoSansDevanagari-Bold.ttf"),
        (AssetNames.fontKrutiDev, "DicewrightKruti-Regular.ttf"),
        (AssetNames.fontKrutiDevBold, "DicewrightKruti-Bold.ttf"),
    ];

    // One lock per target folder: callers in this process wait for each other; other processes
    // are handled by building privately and publishing with a rename.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lock> gates = new(StringComparer.Ordinal);

    /// <summary>The folder of the shipped font files (beside the program).</summary>
    public static string fontsFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>
    /// Returns the catalogue of every asset, generating the files first when the data folder does
    /// not hold a complete set of this generator version. Safe to call from several processes at
    /// once: each builds in a private folder and the first to finish publishes it by renaming.
    /// </summary>
    public static AssetCatalog ensure(string dataFolder) => ensure(dataFolder, generatorVersion);

    // beforePublish runs after building and before publishing; tests use it to stand in for another process.
    internal static AssetCatalog ensure(string dataFolder, int version, Action<string>? beforePublish = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        var fonts = fontEntries();
        var root = Path.Combine(Path.GetFullPath(dataFolder), assetsFolderName);
        var target = Path.Combine(root, "v" + version);
        var names = AssetGenerator.jobs.Select(j => j.name).ToList();
        lock (gates.GetOrAdd(target, _ => new Lock()))
        {
            Directory.CreateDirectory(root);
            var manifest = AssetManifest.readValid(target, version, names);
            if (manifest is not null)
            {
                removeStale(root, version);
                return new AssetCatalog(target, manifest, fonts, freshlyGenerated: false, TimeSpan.Zero);
            }
            var clock = Stopwatch.StartNew();
            var (built, fresh) = build(root, target, version, names, beforePublish);
            clock.Stop();
            removeStale(root, version);
            return new AssetCatalog(target, built, fonts, fresh, fresh ? clock.Elapsed : TimeSpan.Zero);
        }
    }

    private static (AssetManifest manifest, bool fresh) build(string root, string target, int version, List<string> names, Action<string>? beforePublish)
    {
        var temp = Path.Combine(root, ".building-" + Guid.NewGuid().ToString("N"));
        try
        {
            var manifest = AssetGenerator.generate(temp, version);
            beforePublish?.Invoke(target);
            for (var attempt = 0; attempt < 5; attempt++)
            {
                if (Directory.Exists(target))
                {
                    // Another process may have published a good set meanwhile; use it.
                    var existing = AssetManifest.readValid(target, version, names);
                    if (existing is not null)
                    {
                        return (existing, false);
                    }
                    var aside = Path.Combine(root, ".broken-" + Guid.NewGuid().ToString("N"));
                    try
                    {
                        Directory.Move(target, aside);
                    }
                    catch (IOException)
                    {
                        continue;
                    }
                    tryDelete(aside);
                }
                try
                {
                    Directory.Move(temp, target);
                    return (manifest, true);
                }
                catch (IOException) when (Directory.Exists(target))
                {
                    // Lost a race to another process: look at what it published.
                }
            }
            throw new IOException($"could not publish the generated assets to {target}");
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                tryDelete(temp);
            }
        }
    }

    /// <summary>Removes folders of older versions and leftovers of builds that died long ago.</summary>
    private static void removeStale(string root, int version)
    {
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(dir);
            var olderVersion = name.StartsWith('v') && int.TryParse(name.AsSpan(1), out var v) && v < version;
            // A build in progress in another process is young; only old leftovers are removed.
            var leftover = (name.StartsWith(".building-", StringComparison.Ordinal) || name.StartsWith(".broken-", StringComparison.Ordinal))
                && Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-1);
            if (olderVersion || leftover)
            {
                tryDelete(dir);
            }
        }
    }

    private static void tryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a stale folder does no harm.
        }
    }

    private static List<AssetEntry> fontEntries()
    {
        var list = new List<AssetEntry>();
        foreach (var (name, file) in fontFiles)
        {
            var path = Path.Combine(fontsFolder, file);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"the shipped font file {file} is missing from {fontsFolder}", path);
            }
            list.Add(new AssetEntry(name, path, AssetKind.Font, 0, 0, null, 0.5f, 0.5f, 0));
        }
        return list;
    }
}
