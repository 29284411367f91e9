using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Server.Gateway;

namespace Dicewright.Server.Protocol;

/// <summary>
/// Typed reads of a request's parameters. A value of the wrong type is hostile input; a missing
/// optional value gives the fallback.
/// </summary>
public sealed class RequestParams(JsonObject json)
{
    public JsonObject json { get; } = json;

    /// <summary>No parameters at all: room functions, whose fields their records hold.</summary>
    public static RequestParams none => new([]);

    public bool has(string key) => json.TryGetPropertyValue(key, out var node) && node is not null;

    /// <summary>A required string no longer than <paramref name="maxLength"/>.</summary>
    public string requireString(string key, int maxLength) => optString(key, maxLength) ?? throw new HostileInputException("missing " + key);

    public string? optString(string key, int maxLength)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
            return null;
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            throw new HostileInputException("type " + key);
        var text = value.GetValue<string>();
        if (text.Length > maxLength)
            throw new HostileInputException("length " + key);
        return text;
    }

    public long requireLong(string key) => optLong(key) ?? throw new HostileInputException("missing " + key);

    public long? optLong(string key)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
            return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<long>(out var number))
            return number;
        // Booleans stand in for 0/1 switches in some clients' JSON writers.
        if (node is JsonValue flag && flag.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return flag.GetValue<bool>() ? 1 : 0;
        throw new HostileInputException("type " + key);
    }

    public int requireInt(string key, int min, int max)
    {
        var value = requireLong(key);
        if (value < min || value > max)
            throw new HostileInputException("range " + key);
        return (int)value;
    }

    public JsonObject? optObject(string key)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
            return null;
        return node as JsonObject ?? throw new HostileInputException("type " + key);
    }

    /// <summary>An optional array of strings, at most <paramref name="maxItems"/> of at most <paramref name="maxLength"/> characters.</summary>
    public List<string> optStringArray(string key, int maxItems, int maxLength)
    {
        var result = new List<string>();
        if (!json.TryGetPropertyValue(key, out var node) || node is null)
            return result;
        if (node is not JsonArray array)
            throw new HostileInputException("type " + key);
        if (array.Count > maxItems)
            throw new HostileInputException("length " + key);
        foreach (var item in array)
        {
            // Social ids arrive as text or as numbers depending on the client's writer.
            if (item is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                result.Add(value.GetValue<string>());
            else if (item is JsonValue number && number.GetValueKind() == JsonValueKind.Number)
                result.Add(number.ToJsonString());
            else
                throw new HostileInputException("type " + key);
            if (result[^1].Length > maxLength)
                throw new HostileInputException("length " + key);
        }
        return result;
    }
}
