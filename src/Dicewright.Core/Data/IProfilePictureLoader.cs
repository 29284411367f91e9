namespace Dicewright.Core.Data;

/// <summary>
/// Turns a record's picture address into a picture: "ppIndex" + n is built-in avatar n, anything
/// else a web address to download. The desktop implements it; Core only holds the pictures it hands back.
/// </summary>
public interface IProfilePictureLoader
{
    /// <summary>Number of built-in avatars; the last two are kept for computer players.</summary>
    int avatarCount { get; }

    /// <summary>The picture of a record without an address (the first built-in avatar).</summary>
    object? defaultPicture { get; }

    /// <summary>Resolves <paramref name="url"/> and calls <paramref name="completion"/> with the picture (null when it failed), possibly later.</summary>
    void load(string url, Action<object?> completion);
}
