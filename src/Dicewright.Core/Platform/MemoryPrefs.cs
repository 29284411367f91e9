using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewright.Core.Platform;

/// <summary>An <see cref="IPrefs"/> held in memory only; the base of the encrypted store too.</summary>
public class MemoryPrefs : IPrefs
{
    /// <summary>The whole content.</summary>
    public JsonObject root { get; protected set; } = new();

    /// <summary>Number of flushes so far; tests read it to see that a flush point was reached.</summary>
    public int flushCount { get; private set; }

    public T get<T>(string key, T defaultValue)
    {
        if (!root.TryGetPropertyValue(key, out var node))
            return defaultValue;
        if (node is null)
            return defaultValue;
        if (node is T same)
            return same;
        try
        {
            return node.Deserialize<T>() ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            return defaultValue;
        }
    }

    public void set(string key, JsonNode? value)
    {
        if (value is null)
        {
            root.Remove(key);
            return;
        }
        // A node can have one parent only; storing a node that already lives elsewhere stores a copy.
        root[key] = value.Parent is null ? value : value.DeepClone();
    }

    public bool has(string key) => root.ContainsKey(key);

    public virtual void flush() => flushCount++;
}
