using System.Net;
using System.Reflection;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// When and how the game starts its own server: only for a server address on this machine, unless
/// turned off with <see cref="enabledVariable"/>. The server runs as a child process (this game
/// started again with <see cref="EmbeddedServerProgram.flag"/>) and keeps its database in
/// <see cref="dataFolder"/>.
/// </summary>
public sealed record EmbeddedServerSettings
{
    /// <summary>"0", "false", "off" or "no" turn the embedded server off.</summary>
    public const string enabledVariable = "DICEWRIGHT_EMBEDDED_SERVER";

    /// <summary>Sub-folder of the data folder with the server's database, key file, lock and log.</summary>
    public const string folderName = "server";

    public bool enabled { get; init; } = true;

    /// <summary>Where the server's database lives.</summary>
    public string dataFolder { get; init; } = Path.Combine(DevicePlatform.Current.persistentDataPath, folderName);

    /// <summary>The push relay's port; null is the game port + 1, as the stand-alone server does. 0 picks a free one.</summary>
    public int? relayPort { get; init; }

    /// <summary>How long a started server may take until it listens.</summary>
    public TimeSpan startTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a probe waits for something to answer on the port.</summary>
    public TimeSpan probeTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The program and the first arguments that start this game; the server's arguments follow.</summary>
    public (string file, IReadOnlyList<string> arguments) command { get; init; } = thisProgram();

    /// <summary>The defaults with the environment's switch applied.</summary>
    public static EmbeddedServerSettings fromEnvironment(Func<string, string?> variable)
    {
        var value = variable(enabledVariable)?.Trim().ToLowerInvariant();
        return new EmbeddedServerSettings { enabled = value is not ("0" or "false" or "off" or "no") };
    }

    /// <summary>True for "localhost" and loopback addresses: the only servers the game may start itself.</summary>
    public static bool isThisMachine(string address)
        => address.Trim().Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(address.Trim().Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The loopback address the server binds for a configured address: it is never reachable from other machines.</summary>
    public static string bindAddressFor(string address)
        => IPAddress.TryParse(address.Trim().Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip) ? ip.ToString() : IPAddress.Loopback.ToString();

    // Started by the dotnet host ("dotnet Dicewright.Desktop.dll") the assembly comes first; as an apphost the executable alone.
    private static (string, IReadOnlyList<string>) thisProgram()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var entry = Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)
            ? (process, [entry])
            : (process, []);
    }
}
