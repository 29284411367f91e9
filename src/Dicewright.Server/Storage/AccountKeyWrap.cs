using System.Security.Cryptography;
using Dicewright.Core.Net;

namespace Dicewright.Server.Storage;

/// <summary>
/// Players' keys are kept encrypted in the database (AES-256, a random IV per key), under a key
/// that lives outside it, so a copy of the database alone does not let anyone sign in as a player.
/// </summary>
internal sealed class AccountKeyWrap
{
    private const int KeyBytes = 32;
    private readonly byte[] wrapKey;

    public AccountKeyWrap(byte[] wrapKey)
    {
        if (wrapKey.Length != KeyBytes)
            throw new ArgumentException("the account key wrap must be 32 bytes", nameof(wrapKey));
        this.wrapKey = wrapKey;
    }

    public byte[] wrap(byte[] key) => Encryption.Encrypt(key, wrapKey, 256);

    public byte[] unwrap(byte[] stored)
        => Encryption.DecryptWithIVAttachedToEnd(stored, wrapKey, 256) is { Length: 16 } key
            ? key
            : throw new CryptographicException("a stored player key does not open with this server's account key wrap; is the key file the one this database was made with?");

    /// <summary>
    /// The wrap key: from the setting when given, else from the key file, which is made (readable by
    /// this user only) the first time.
    /// </summary>
    public static byte[] load(string? hex, string keyFile)
    {
        if (!string.IsNullOrWhiteSpace(hex))
            return checkedLength(Convert.FromHexString(hex.Trim()));
        if (File.Exists(keyFile))
            return checkedLength(Convert.FromHexString(File.ReadAllText(keyFile).Trim()));
        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        var folder = Path.GetDirectoryName(Path.GetFullPath(keyFile));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(keyFile, System.Text.Encoding.ASCII, options))
            file.Write(Convert.ToHexString(fresh));
        return fresh;
    }

    private static byte[] checkedLength(byte[] key)
        => key.Length == KeyBytes ? key : throw new InvalidDataException("the account key wrap must be 64 hexadecimal digits (32 bytes)");
}
