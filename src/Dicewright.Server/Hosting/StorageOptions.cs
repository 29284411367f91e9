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

    /// <summary>
    /// The file with the key that encrypts players' keys in the database; made on first start. Empty:
    /// the SQLite file's name with ".keys" added, or "dicewright-server.keys" for PostgreSQL.
    /// </summary>
    public string KeyFile { get; set; } = "";

    /// <summary>
    /// Several servers use this database: an identity this server has not seen (registered on another
    /// one) is looked up in the background, and the device's next try gets through.
    /// </summary>
    public bool Shared { get; set; }

    /// <summary>That key as 64 hexadecimal digits instead of a file (for clusters); never logged.</summary>
    public string AccountKeyHex { get; set; } = "";

    internal string keyFilePath()
        => KeyFile.Length > 0 ? KeyFile
            : Provider.Equals("sqlite", StringComparison.OrdinalIgnoreCase) ? SqlitePath + ".keys" : "dicewright-server.keys";
}
