using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Dicewright.Server.Operations;

/// <summary>
/// Operators' passwords are kept as PBKDF2-HMAC-SHA256 hashes with a random salt per password, in
/// the form "pbkdf2-sha256$ITERATIONS$SALT$HASH" (base64), so the iteration count can rise later
/// without locking anyone out.
/// </summary>
public static class OperatorPassword
{
    public const int MinLength = 12;
    public const int MaxLength = 256;
    public const int Iterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verified when the name is unknown, so the answer takes as long as for a wrong password.
    private static readonly Lazy<string> standIn = new(() => hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))));

    /// <summary>Why a password cannot be used, or null.</summary>
    public static string? problem(string password)
    {
        if (password.Length < MinLength)
            return $"a password has at least {MinLength} characters";
        if (password.Length > MaxLength)
            return $"a password has at most {MaxLength} characters";
        if (password.Any(char.IsControl))
            return "a password has no control characters";
        return null;
    }

    public static string hash(string password, int iterations = Iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(derived)}");
    }

    /// <summary>Whether the password matches the stored hash; a hash of another form never matches.</summary>
    public static bool verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(derived, expected);
    }

    /// <summary>The same work as <see cref="verify"/> against a password nobody has.</summary>
    public static void verifyNothing(string password) => verify(password, standIn.Value);
}
