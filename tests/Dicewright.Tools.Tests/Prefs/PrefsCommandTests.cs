/*
 * Runs the prefs command against a real encrypted store in a temporary folder and checks its exit
 * code, output and error text. The constructor writes a store bound to the identifier
 * support-device, the helper runs the command with captured output, and Dispose deletes the
 * folder. A dump therefore succeeds only when a test passes that same identifier.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Tools.Prefs;

namespace Dicewright.Tools.Tests.Prefs;

public sealed class PrefsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and store.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-tools-" + Guid.NewGuid().ToString("N"));

    public PrefsCommandTests()
    {
        Directory.CreateDirectory(folder);
        var store = new EncPrefs(Path.Combine(folder, "prefs.poo"), "support-device");
        store.set("playerUUID", "Ada");
        store.set("playerKey", "c2VjcmV0LWtleS0xMjM0NQ==");
        store.set("login_days", 4);
        // The command opens the file by itself, so the values must be on disk before any test runs
        // it.
        store.flush();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int code, string output, string error) run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var root = new RootCommand { PrefsCommand.create() };
        var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Dump_prints_the_store_json_with_the_personal_key_hidden()
    {
        var (code, output, _) = run("prefs", "dump", "--data", folder, "--device-id", "support-device");

        Assert.Equal(0, code);
        var json = JsonNode.Parse(output)!;
        Assert.Equal("Ada", json["playerUUID"]!.GetValue<string>());
        Assert.Equal(4, json["login_days"]!.GetValue<int>());
        // Looks for the beginning of the key only, so printing a shortened key would fail as well.
        Assert.DoesNotContain("c2VjcmV0", output);
    }

    [Fact]
    public void Dump_prints_secrets_only_when_asked()
    {
        var (code, output, _) = run("prefs", "dump", "--data", folder, "--device-id", "support-device", "--show-secrets");

        Assert.Equal(0, code);
        Assert.Equal("c2VjcmV0LWtleS0xMjM0NQ==", JsonNode.Parse(output)!["playerKey"]!.GetValue<string>());
    }

    /// <summary>
    /// A null device leaves the option out; the command must then fail in the same way, not guess
    /// its way in or print an empty store.
    /// </summary>
    [Theory]
    [InlineData("other-device", "cannot decrypt")]
    [InlineData(null, "cannot decrypt")]
    public void Dump_with_another_device_identifier_fails_and_says_why(string? device, string message)
    {
        var args = new List<string> { "prefs", "dump", "--data", folder };
        if (device is not null)
            args.AddRange(["--device-id", device]);
        // Kept to show that a failed dump changes nothing: the store must stay the same byte for
        // byte, and no prefs.poo.unreadable may appear beside it.
        var before = File.ReadAllBytes(Path.Combine(folder, "prefs.poo"));

        var (code, output, error) = run([.. args]);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(message, error);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "prefs.poo")));
        Assert.False(File.Exists(Path.Combine(folder, "prefs.poo.unreadable")));
    }

    [Fact]
    public void Dump_of_a_folder_without_a_store_fails()
    {
        // This folder is never created, so the test covers a missing folder as well as a missing
        // file.
        var empty = Path.Combine(folder, "empty");

        var (code, _, error) = run("prefs", "dump", "--data", empty);

        Assert.Equal(1, code);
        Assert.Contains("no store at " + Path.Combine(empty, "prefs.poo"), error);
    }

    [Fact]
    public void Path_prints_the_store_file_in_the_data_folder()
    {
        var (code, output, _) = run("prefs", "path", "--data", folder);

        Assert.Equal(0, code);
        Assert.Equal(Path.Combine(folder, "prefs.poo"), output.Trim());
    }
}
