/*
 * Builds the `prefs` command, whose two subcommands both locate the store through storePath, so
 * `path` prints exactly the file that `dump` would open. `dump` decrypts that file with a device
 * identifier, masks the secret entries in memory and writes indented JSON to standard output.
 * Failures go to the error stream with exit code 1, which keeps standard output pure JSON for
 * piping. Nothing is written back to the store.
 */
using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Tools.Prefs;

/// <summary>`prefs path` and `prefs dump`: where a player's store lives and what it holds, for support requests.</summary>
internal static class PrefsCommand
{
    // Values that would let someone act as the player; shown only when asked for.
    private static readonly string[] secretKeys = ["playerKey", "relay_token_"];

    /// <summary>
    /// Shared by each dump, since serializer options cache metadata and are costly to rebuild.
    /// </summary>
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static Command create()
    {
        var data = new Option<string?>("--data")
        {
            Description = "data folder (default: $" + DevicePlatform.dataFolderVariable + " or the local application-data folder + Dicewright)",
        };
        var deviceId = new Option<string?>("--device-id")
        {
            Description = "device identifier the store was written with (default: this machine's)",
        };
        var showSecrets = new Option<bool>("--show-secrets")
        {
            Description = "print the personal key and push token instead of hiding them",
        };

        var path = new Command("path", "print where the store lives") { data };
        path.SetAction(result =>
        {
            result.InvocationConfiguration.Output.WriteLine(storePath(result.GetValue(data)));
            return 0;
        });

        var dump = new Command("dump", "decrypt the store and print its JSON") { data, deviceId, showSecrets };
        dump.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var error = result.InvocationConfiguration.Error;
            var file = storePath(result.GetValue(data));
            // Checked before reading so that a missing store gets its own message, apart from an
            // unreadable or undecryptable one.
            if (!File.Exists(file))
            {
                error.WriteLine("no store at " + file);
                return 1;
            }
            JsonObject? content;
            try
            {
                // The identifier has to match the one the store was written with; a null result is
                // reported below as a failed decryption, not as an empty store.
                content = EncPrefs.readFile(file, result.GetValue(deviceId) ?? DevicePlatform.machineIdentifier());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("cannot read " + file + ": " + e.Message);
                return 1;
            }
            if (content is null)
            {
                error.WriteLine("cannot decrypt " + file + " with this device identifier (written on another machine, or damaged)");
                return 1;
            }
            if (!result.GetValue(showSecrets))
            {
                // Only top-level properties with exactly these names are replaced, and an absent
                // one is not added, so the output still shows whether the player has it.
                foreach (var key in secretKeys)
                {
                    if (content.ContainsKey(key))
                        content[key] = "(hidden; --show-secrets prints it)";
                }
            }
            output.WriteLine(content.ToJsonString(indented));
            return 0;
        });

        return new Command("prefs", "the player's encrypted store") { path, dump };
    }

    /// <summary>
    /// A missing or blank folder selects the platform default; a relative one is resolved against
    /// the current directory, so `path` prints it in full.
    /// </summary>
    private static string storePath(string? dataFolder)
        => Path.Combine(string.IsNullOrWhiteSpace(dataFolder) ? DevicePlatform.defaultDataFolder() : Path.GetFullPath(dataFolder), LUtils.storeFileName);
}
