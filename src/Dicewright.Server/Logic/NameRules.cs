namespace Dicewright.Server.Logic;

/// <summary>What a user name and a picture address must be.</summary>
public static class NameRules
{
    public const int MinLength = 4;
    public const int MaxLength = 15;
    public const int MaxPictureUrl = 512;

    /// <summary>
    /// Null when the name may be used, else the text shown to the player. Names travel as the
    /// 16-byte identity field padded with "`", so they are printable ASCII without "`", and they
    /// neither start nor end with a space.
    /// </summary>
    public static string? nameProblem(string name)
    {
        if (name.Length is < MinLength or > MaxLength)
            return "A user name has 4 to 15 characters";
        foreach (var c in name)
        {
            if (c is < ' ' or > '~' or '`')
                return "A user name may use letters, digits, spaces and common symbols only";
        }
        if (name[0] == ' ' || name[^1] == ' ')
            return "A user name cannot start or end with a space";
        return null;
    }

    /// <summary>A built-in avatar ("ppIndex" 0-53), an http(s) address, or empty.</summary>
    public static bool isValidPicture(string url)
    {
        if (url.Length == 0)
            return true;
        if (url.Length > MaxPictureUrl)
            return false;
        if (url.StartsWith("ppIndex", StringComparison.Ordinal))
            return int.TryParse(url.AsSpan(7), System.Globalization.NumberStyles.None, null, out var n) && n is >= 0 and < Dicewright.Core.Data.PlayerInfo.avatarCount && url.Length <= 9;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && !url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));
    }
}
