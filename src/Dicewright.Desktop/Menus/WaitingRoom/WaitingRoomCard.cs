using System.Globalization;
using Dicewright.Core.Data;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.WaitingRoom;

/// <summary>One seat of the waiting room: the player's avatar in the seat's colour and the name, or an empty seat.</summary>
internal sealed class WaitingRoomCard : Component
{
    public Image ring = null!;
    public Image avatar = null!;
    public Text nameText = null!;
    public Text? youText;
    public AssetStore assets = null!;

    /// <summary>The avatars rolling through a free seat.</summary>
    public PPRepeater? repeater;

    /// <summary>The player shown, or null for a free seat.</summary>
    public PlayerInfo? player { get; private set; }

    public void show(PlayerInfo? info, bool isLocal, int colour)
    {
        player = info;
        var shade = LudoColors.ludoColors[colour].uiColor;
        ring.color = info == null ? new Rgba(shade.r, shade.g, shade.b, 0.35f) : shade;
        avatar.node.setActive(info != null);
        if (info == null)
            repeater?.enableRepeating();
        else
            repeater?.disableRepeating();
        if (info != null)
            avatar.sprite = assets.sprite("avatar_" + avatarIndex(info.profilePictureUrl)) ?? avatar.sprite;
        if (info == null)
            nameText.setLocalizedText(WaitingRoomKeys.emptySeat);
        else
            nameText.setLiteralText(info.uuid);
        youText?.node.setActive(info != null && isLocal);
    }

    // "ppIndex" + n names built-in avatar n; anything else shows the first.
    private static int avatarIndex(string? url)
        => url != null && url.StartsWith(PlayerInfo.avatarPrefix, StringComparison.Ordinal)
           && int.TryParse(url.AsSpan(PlayerInfo.avatarPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
