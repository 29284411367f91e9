using System.Text.Json.Nodes;

namespace Dicewright.Core.Platform;

/// <summary>
/// A store of named JSON values. Changes stay in memory until <see cref="flush"/>. The client's
/// store is the encrypted preferences file; headless runs and the server use <see cref="MemoryPrefs"/>.
/// </summary>
public interface IPrefs
{
    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>, or <paramref name="defaultValue"/> when absent or not convertible.</summary>
    T get<T>(string key, T defaultValue);

    /// <summary>Replaces or adds a value; null removes the key.</summary>
    void set(string key, JsonNode? value);

    /// <summary>True when the key is present.</summary>
    bool has(string key);

    /// <summary>Writes the whole store to its backing file now, if it has one.</summary>
    void flush();
}
