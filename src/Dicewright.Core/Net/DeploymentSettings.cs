using System.Globalization;

namespace Dicewright.Core.Net;

/// <summary>
/// Values the client and the game server must agree on. They are deployment settings, read from
/// this one place; a deployment overrides them (the desktop game and the tools from environment
/// variables through <see cref="withEnvironment"/>, the server by binding its configuration to the
/// same property names) before the first request is made.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The settings every part of this process uses.</summary>
    public static DeploymentSettings Current { get; set; } = new();

    /// <summary>Host name or address of the game server.</summary>
    public string serverAddress { get; set; } = "localhost";

    /// <summary>TCP port of the game server.</summary>
    public int serverPort { get; set; } = 8081;

    /// <summary>The 16-character identity a client uses before it has registered.</summary>
    public string registrationUUID { get; set; } = "dw-registration0";

    /// <summary>The 16-byte key of the registration identity and of answers that cannot use a personal key.</summary>
    public byte[] defaultKeyBytes { get; set; } = Convert.FromHexString("6C2F9A41D07E3B58A1C4E6F20B9D7385");

    /// <summary>The 16-byte IV of every server message, both ways.</summary>
    public byte[] defaultIV128 { get; set; } = Convert.FromHexString("3A91C5E07B2D4F68095EA3D1C7B64F20");

    /// <summary>Largest frame body either side accepts; a bigger length field closes the connection.</summary>
    public int maxFrameBytes { get; set; } = 1 << 20;

    /// <summary>Port of the server's push relay; 0 for the one beside the game port (its TLS port - 1, else + 1).</summary>
    public int relayPort { get; set; }

    /// <summary>The relay port in force.</summary>
    public int relayPortInUse => relayPort != 0 ? relayPort : serverTls ? serverPort - 1 : serverPort + 1;

    /// <summary>Speak TLS to the server (its TLS port, which <see cref="serverPort"/> must then name), checking its certificate.</summary>
    public bool serverTls { get; set; }

    /// <summary>
    /// With TLS: a certificate file (PEM or DER) trusted besides the system's, for a server whose
    /// certificate comes from a private authority or is self-signed; empty for the system's trust only.
    /// </summary>
    public string serverTlsTrust { get; set; } = "";

    /// <summary>The environment variable of each setting; keys and the IV are written in hexadecimal.</summary>
    public static readonly IReadOnlyDictionary<string, string> environmentVariables = new Dictionary<string, string>
    {
        [nameof(serverAddress)] = "DICEWRIGHT_SERVER_ADDRESS",
        [nameof(serverPort)] = "DICEWRIGHT_SERVER_PORT",
        [nameof(relayPort)] = "DICEWRIGHT_RELAY_PORT",
        [nameof(registrationUUID)] = "DICEWRIGHT_REGISTRATION_UUID",
        [nameof(defaultKeyBytes)] = "DICEWRIGHT_DEFAULT_KEY",
        [nameof(defaultIV128)] = "DICEWRIGHT_DEFAULT_IV",
        [nameof(maxFrameBytes)] = "DICEWRIGHT_MAX_FRAME_BYTES",
        [nameof(serverTls)] = "DICEWRIGHT_SERVER_TLS",
        [nameof(serverTlsTrust)] = "DICEWRIGHT_SERVER_TLS_TRUST",
    };

    /// <summary>A copy of its own, to change without changing this one.</summary>
    public DeploymentSettings copy() => (DeploymentSettings)MemberwiseClone();

    /// <summary>
    /// A copy with every setting whose environment variable is set taken from it. A value that
    /// does not fit (a port out of range, a key that is not 16 bytes of hexadecimal) is refused with
    /// an <see cref="ArgumentException"/> naming the variable, rather than left to fail later.
    /// </summary>
    public DeploymentSettings withEnvironment(Func<string, string?> variable)
    {
        var result = copy();
        string? read(string setting) => variable(environmentVariables[setting]) is { Length: > 0 } v ? v.Trim() : null;

        if (read(nameof(serverAddress)) is { } address)
            result.serverAddress = address;
        if (read(nameof(serverPort)) is { } port)
            result.serverPort = number(nameof(serverPort), port, 1, 65535);
        if (read(nameof(relayPort)) is { } relay)
            result.relayPort = number(nameof(relayPort), relay, 1, 65535);
        if (read(nameof(registrationUUID)) is { } uuid)
            result.registrationUUID = uuid;
        if (read(nameof(defaultKeyBytes)) is { } key)
            result.defaultKeyBytes = hex(nameof(defaultKeyBytes), key);
        if (read(nameof(defaultIV128)) is { } iv)
            result.defaultIV128 = hex(nameof(defaultIV128), iv);
        if (read(nameof(maxFrameBytes)) is { } max)
            result.maxFrameBytes = number(nameof(maxFrameBytes), max, 1024, int.MaxValue);
        if (read(nameof(serverTls)) is { } tls)
            result.serverTls = tls.ToLowerInvariant() switch
            {
                "1" or "true" or "yes" => true,
                "0" or "false" or "no" => false,
                _ => throw new ArgumentException(environmentVariables[nameof(serverTls)] + ": '" + tls + "' is not 1 or 0"),
            };
        if (read(nameof(serverTlsTrust)) is { } trust)
            result.serverTlsTrust = trust;
        result.validate();
        return result;
    }

    /// <summary>Throws an <see cref="ArgumentException"/> when a setting cannot work with the protocol.</summary>
    public void validate()
    {
        if (string.IsNullOrWhiteSpace(serverAddress))
            throw new ArgumentException(environmentVariables[nameof(serverAddress)] + ": the server address is empty");
        if (serverPort is < 1 or > 65535)
            throw new ArgumentException(environmentVariables[nameof(serverPort)] + ": port " + serverPort + " is out of range");
        if (registrationUUID.Length != 16)
            throw new ArgumentException(environmentVariables[nameof(registrationUUID)] + ": the registration identity must be 16 characters, not " + registrationUUID.Length);
        if (defaultKeyBytes.Length != 16)
            throw new ArgumentException(environmentVariables[nameof(defaultKeyBytes)] + ": the default key must be 16 bytes, not " + defaultKeyBytes.Length);
        if (defaultIV128.Length != 16)
            throw new ArgumentException(environmentVariables[nameof(defaultIV128)] + ": the IV must be 16 bytes, not " + defaultIV128.Length);
        if (serverTlsTrust.Length > 0 && !File.Exists(serverTlsTrust))
            throw new ArgumentException(environmentVariables[nameof(serverTlsTrust)] + ": no certificate file at " + serverTlsTrust);
    }

    private static int number(string setting, string text, int min, int max)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException(environmentVariables[setting] + ": '" + text + "' is not a number from " + min + " to " + max);

    private static byte[] hex(string setting, string text)
    {
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException(environmentVariables[setting] + ": not hexadecimal");
        }
    }
}
