using System.Globalization;
using Dicewright.Core.Data;
using Dicewright.Engine.Assets;

namespace Dicewright.Desktop.GameUI;

/// <summary>Pictures of player records: "ppIndex" + n is avatar n of the sheet; web pictures are not fetched here and show the first avatar.</summary>
internal sealed class AvatarPictures(IReadOnlyList<Sprite> avatars) : IProfilePictureLoader
{
    public int avatarCount => avatars.Count;

    public object? defaultPicture => avatars.Count > 0 ? avatars[0] : null;

    public void load(string url, Action<object?> completion) => completion(pictureFor(url));

    public Sprite? pictureFor(string url)
    {
        if (url.StartsWith(PlayerInfo.avatarPrefix, StringComparison.Ordinal)
            && int.TryParse(url.AsSpan(PlayerInfo.avatarPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= 0 && n < avatars.Count)
            return avatars[n];
        return defaultPicture as Sprite;
    }
}
