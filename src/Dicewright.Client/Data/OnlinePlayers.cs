using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>How many players the server reports in each kind of match.</summary>
public static class OnlinePlayers
{
    public static int localMultiplayer;
    public static int onlineMultiplayer;
    public static int offline;
    public static int friends;

    /// <summary>Reads "lm", "om", "sp" and "of"; a count that is missing or not a number keeps its value.</summary>
    public static void setOnlinePlayers(JsonNode? counts)
    {
        if (counts is not JsonObject o)
            return;
        read(o, "lm", ref localMultiplayer);
        read(o, "om", ref onlineMultiplayer);
        read(o, "sp", ref offline);
        read(o, "of", ref friends);
    }

    private static void read(JsonObject o, string key, ref int value)
    {
        if (JsonRead.tryNumber(o[key], out int read))
            value = read;
    }
}
