namespace Dicewright.Server.Hosting;

/// <summary>Where the server keeps its data ("GameServer:Storage").</summary>
public sealed class StorageOptions
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The SQLite file; relative paths are taken from the working directory.</summary>
    public string SqlitePath { get; set; } = "dicewright-server.db";

    /// <summary>An Npgsql connection string, used when <see cref="Provider"/> is "postgres".</summary>
    public string PostgresConnectionString { get; set; } = "";
}
