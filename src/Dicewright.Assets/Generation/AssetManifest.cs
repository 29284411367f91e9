using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dicewright.Assets.Generation;

/// <summary>
/// The record of one generated folder: the generator version and, per file, its size and hash, so a
/// folder that was cut short or damaged is recognised and made again.
/// </summary>
internal sealed class AssetManifest
{
    public const string fileName = "manifest.json";

    [JsonPropertyName("version")]
    public int version { get; set; }

    [JsonPropertyName("assets")]
    public List<Item> assets { get; set; } = [];

    internal sealed class Item
    {
        [JsonPropertyName("name")] public string name { get; set; } = "";
        [JsonPropertyName("file")] public string file { get; set; } = "";
        [JsonPropertyName("kind")] public AssetKind kind { get; set; }
        [JsonPropertyName("bytes")] public long bytes { get; set; }
        [JsonPropertyName("sha256")] public string sha256 { get; set; } = "";
        [JsonPropertyName("width")] public int width { get; set; }
        [JsonPropertyName("height")] public int height { get; set; }
        [JsonPropertyName("slice")] public int[]? slice { get; set; }
        [JsonPropertyName("pivot")] public float[] pivot { get; set; } = [0.5f, 0.5f];
        [JsonPropertyName("duration")] public double duration { get; set; }
    }

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    public void write(string folder)
    {
        var path = Path.Combine(folder, fileName);
        File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, json));
    }

    /// <summary>The manifest of a folder when it is readable, of the wanted version, and every file matches it; else none.</summary>
    public static AssetManifest? readValid(string folder, int expectedVersion, IEnumerable<string> expectedNames)
    {
        var path = Path.Combine(folder, fileName);
        AssetManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<AssetManifest>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
        if (manifest is null || manifest.version != expectedVersion)
        {
            return null;
        }
        var names = manifest.assets.Select(a => a.name).ToHashSet(StringComparer.Ordinal);
        if (!expectedNames.All(names.Contains))
        {
            return null;
        }
        foreach (var item in manifest.assets)
        {
            // A file name from the manifest never leaves the folder.
            if (item.file.Length == 0 || Path.GetFileName(item.file) != item.file)
            {
                return null;
            }
            var file = Path.Combine(folder, item.file);
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists || info.Length != item.bytes || hash(File.ReadAllBytes(file)) != item.sha256)
                {
                    return null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return manifest;
    }

    public static string hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
