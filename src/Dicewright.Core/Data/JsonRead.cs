using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>
/// Strict reads of server JSON: a number must be a JSON number that fits the type, a string a JSON
/// string. Nothing is coerced, so a malformed table is noticed instead of half-read.
/// </summary>
public static class JsonRead
{
    public static bool tryNumber<T>(JsonNode? node, out T value) where T : struct
    {
        value = default;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            return false;
        try
        {
            value = v.Deserialize<T>();
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }

    public static bool tryString(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            return false;
        value = v.GetValue<string>();
        return true;
    }

    public static bool tryBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v)
            return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                return true;
            default:
                return false;
        }
    }

    /// <summary>An array of numbers of one type, or null when any element is not one.</summary>
    public static T[]? numberArray<T>(JsonNode? node) where T : struct
    {
        if (node is not JsonArray array)
            return null;
        var result = new T[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (!tryNumber(array[i], out result[i]))
                return null;
        }
        return result;
    }

    /// <summary>A short, log-safe picture of a value for a refusal line.</summary>
    public static string describe(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length <= 80 ? text : text[..80] + "…";
    }
}
