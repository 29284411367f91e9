using System.Text.Json.Nodes;
using Dicewright.Server.Hosting;

namespace Dicewright.Server.Tests.EndToEnd;

/// <summary>Copies of the default economy file with some limits changed, for one test server.</summary>
internal static class EconomyFiles
{
    public static string withLimits(GameServerOptions options, string limitsJson)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "economy.json")))!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(limitsJson)!.AsObject())
            root["limits"]![key] = value?.DeepClone();
        var path = Path.Combine(Path.GetDirectoryName(options.Storage.SqlitePath)!, "economy.json");
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }
}
