namespace Dicewright.Server.Operations;

/// <summary>
/// The operator's HTTP port ("GameServer:Operator"): metrics, health and the console. Off the game
/// port, on loopback unless told otherwise; the stand-alone server turns it on in its appsettings.json.
/// </summary>
public sealed class OperatorOptions
{
    public bool Enabled { get; set; }

    /// <summary>Where the port listens; loopback by default, so only this machine (or a tunnel) reaches it.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>The port: the game port + 3 unless set (a free one with game port 0); 0 picks a free one.</summary>
    public int? Port { get; set; }

    /// <summary>A signed-in console session ends after this long without a page.</summary>
    public double SessionIdleMinutes { get; set; } = 30;

    /// <summary>And after this long in any case.</summary>
    public double SessionHours { get; set; } = 8;

    /// <summary>Wrong passwords in a row before an operator's sign-ins pause (30 s, doubling with each further one, at most 15 min).</summary>
    public int SignInFailures { get; set; } = 5;

    /// <summary>Sign-in attempts one address may make per minute, whatever the name.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 20;

    /// <summary>The session cookie is sent only over HTTPS (set when the console is reached through a TLS proxy).</summary>
    public bool SecureCookies { get; set; }

    /// <summary>Servers sharing a database read its bans this often, so a ban made on one node holds on all.</summary>
    public double BanRefreshSeconds { get; set; } = 5;

    /// <summary>The largest amount of coins or gems one grant may move.</summary>
    public long MaxGrant { get; set; } = 10_000_000;

    internal int portFor(int gamePort) => Port ?? (gamePort == 0 ? 0 : gamePort + 3);
}
