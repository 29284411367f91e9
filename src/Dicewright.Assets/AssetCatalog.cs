using Dicewright.Assets.Generation;

namespace Dicewright.Assets;

/// <summary>
/// The files of the game's pictures, sounds and fonts by asset name, as <see cref="AssetLibrary.ensure(string)"/>
/// found or made them.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, AssetEntry> byName;

    internal AssetCatalog(string folder, AssetManifest manifest, IEnumerable<AssetEntry> fonts, bool freshlyGenerated, TimeSpan generationTime)
    {
        this.folder = folder;
        version = manifest.version;
        this.freshlyGenerated = freshlyGenerated;
        this.generationTime = generationTime;
        byName = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        foreach (var item in manifest.assets)
        {
            byName[item.name] = new AssetEntry(item.name, Path.Combine(folder, item.file), item.kind, item.width, item.height,
                item.slice is [var l, var t, var r, var b] ? new NineSlice(l, t, r, b) : null,
                item.pivot.Length == 2 ? item.pivot[0] : 0.5f, item.pivot.Length == 2 ? item.pivot[1] : 0.5f, item.duration);
        }
        foreach (var font in fonts)
        {
            byName[font.name] = font;
        }
    }

    /// <summary>The versioned folder that holds the generated files.</summary>
    public string folder { get; }

    /// <summary>The generator version the files were made by.</summary>
    public int version { get; }

    /// <summary>True when this call made the files, false when it found them ready.</summary>
    public bool freshlyGenerated { get; }

    /// <summary>How long generating took (zero when the files were already there).</summary>
    public TimeSpan generationTime { get; }

    /// <summary>Every asset name in the catalogue.</summary>
    public IReadOnlyCollection<string> names => byName.Keys;

    /// <summary>Every entry in the catalogue.</summary>
    public IEnumerable<AssetEntry> entries => byName.Values;

    public bool contains(string name) => byName.ContainsKey(name);

    /// <summary>The entry of an asset; an unknown name is an error that names it.</summary>
    public AssetEntry entry(string name) =>
        byName.TryGetValue(name, out var entry) ? entry : throw new KeyNotFoundException($"no asset named \"{name}\"");

    /// <summary>The absolute file path of an asset.</summary>
    public string path(string name) => entry(name).path;

    /// <summary>Every asset of one kind, such as all sounds for the sound player.</summary>
    public IEnumerable<AssetEntry> ofKind(AssetKind kind) => byName.Values.Where(e => e.kind == kind);
}
