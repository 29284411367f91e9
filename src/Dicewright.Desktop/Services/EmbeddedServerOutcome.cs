namespace Dicewright.Desktop.Services;

/// <summary>What <see cref="EmbeddedServer.ensureRunningAsync"/> found or did.</summary>
public enum EmbeddedServerOutcome
{
    /// <summary>The address is not on this machine, or the embedded server is turned off.</summary>
    NotApplicable,

    /// <summary>Something already answers on the port (another game's server, a stand-alone one).</summary>
    AlreadyRunning,

    /// <summary>This game started the server and it listens now.</summary>
    Started,

    /// <summary>The server could not be started or did not listen in time.</summary>
    Failed,
}
