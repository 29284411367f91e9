namespace Dicewright.Core.Net;

/// <summary>
/// Values the client and the game server must agree on. They are deployment settings, read from
/// this one place; a deployment overrides them (the desktop game from its settings file, the
/// server from its configuration) before the first request is made.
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
}
