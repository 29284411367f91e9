using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Dicewright.Core.Platform;

/// <summary>
/// Where this device keeps the game's files and what identifies the device. The desktop's layer is
/// the user's local application-data folder and the machine identifier; tests and tools build one
/// with their own folder and identifier.
/// </summary>
public sealed class DevicePlatform
{
    /// <summary>Environment variable that moves the data folder (tests, tools, several players on one machine).</summary>
    public const string dataFolderVariable = "DICEWRIGHT_DATA";

    private static DevicePlatform? current;

    /// <summary>The device this process runs on; detected at first use unless a host set it.</summary>
    public static DevicePlatform Current
    {
        get => current ??= detect();
        set => current = value;
    }

    public DevicePlatform(string persistentDataPath, string deviceUniqueIdentifier)
    {
        this.persistentDataPath = persistentDataPath;
        this.deviceUniqueIdentifier = deviceUniqueIdentifier;
    }

    /// <summary>The folder the store and caches live in.</summary>
    public string persistentDataPath { get; }

    /// <summary>A string unique to this machine that stays the same across runs.</summary>
    public string deviceUniqueIdentifier { get; }

    /// <summary>This machine's data folder and identifier.</summary>
    public static DevicePlatform detect() => new(defaultDataFolder(), machineIdentifier());

    /// <summary><see cref="dataFolderVariable"/> when set, else the local application-data folder + "Dicewright".</summary>
    public static string defaultDataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable(dataFolderVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
            return Path.GetFullPath(overridden);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Dicewright");
    }

    /// <summary>
    /// The operating system's machine identifier: /etc/machine-id (or the D-Bus copy) on Linux,
    /// MachineGuid on Windows, the hardware UUID on macOS. Without one, the host and user names,
    /// which at least stay put.
    /// </summary>
    public static string machineIdentifier()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            var id = readTrimmed(file);
            if (!string.IsNullOrEmpty(id))
                return id;
        }
        if (OperatingSystem.IsWindows())
        {
            var guid = windowsMachineGuid();
            if (!string.IsNullOrEmpty(guid))
                return guid;
        }
        if (OperatingSystem.IsMacOS())
        {
            var uuid = macPlatformUuid();
            if (!string.IsNullOrEmpty(uuid))
                return uuid;
        }
        return Environment.MachineName + "/" + Environment.UserName;
    }

    // The hardware UUID as the system's registry tool prints it: "IOPlatformUUID" = "…".
    private static string? macPlatformUuid()
    {
        try
        {
            using var tool = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/sbin/ioreg")
            {
                ArgumentList = { "-rd1", "-c", "IOPlatformExpertDevice" },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (tool is null)
                return null;
            var output = tool.StandardOutput.ReadToEnd();
            tool.WaitForExit(2000);
            foreach (var line in output.Split('\n'))
            {
                if (!line.Contains("\"IOPlatformUUID\"", StringComparison.Ordinal))
                    continue;
                var parts = line.Split('"');
                return parts.Length >= 4 ? parts[3] : null;
            }
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? readTrimmed(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [SupportedOSPlatform("windows")]
    private static string? windowsMachineGuid()
    {
        try
        {
            using var key = Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }
        catch (Exception e) when (e is System.Security.SecurityException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
