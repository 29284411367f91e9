using System.Globalization;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Desktop.Content;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.LeaderboardPanel;

/// <summary>
/// The profile of a listed player: name, picture, rank and the way to the next one, and the
/// online and computer records.
/// </summary>
internal sealed class PlayerProfileCard : Component
{
    public Text? titleText;
    public Image? profilePicture;
    public Image? rankImg;
    public Text? rankText;
    public Text? winsLeftText;
    public Image? progressBar;
    public Text? onlineInfoText;
    public Text? vsComputerInfoText;
    public UIAnimator? animator;
    public AssetStore? assets;

    /// <summary>The record shown.</summary>
    public PlayerInfo? info;

    /// <summary>Fills the card with a record and opens it in front.</summary>
    public void show(PlayerInfo record)
    {
        set(record);
        if (animator == null)
            return;
        animator.open();
        animator.node.setAsLastSibling();
    }

    public void set(PlayerInfo record)
    {
        info = record;
        titleText?.setLiteral(record.uuid);
        var invariant = CultureInfo.InvariantCulture;
        onlineInfoText?.setLocalizedText("_wltcw_" + record.wins.ToString(invariant) + "_" + record.losses.ToString(invariant) + "_"
            + record.coinsWon.ToString("N0", invariant));
        vsComputerInfoText?.setLocalizedText("_wl_" + record.computerWins.ToString(invariant) + "_" + record.computerLosses.ToString(invariant));
        rankText?.setLocalizedText("_" + record.rank.localisedNameKey());
        var (key, fill) = progressTo(record);
        winsLeftText?.setLocalizedText(key);
        if (progressBar != null)
            progressBar.fillAmount = fill;
        if (assets != null)
        {
            if (rankImg != null)
                rankImg.sprite = assets.sprite(AssetNames.rankBadge(Math.Clamp(record.rank.number, 1, AssetNames.rankCount)));
            if (profilePicture != null)
                profilePicture.sprite = assets.sprite(GameAssets.avatarPrefix + Leaderboard.avatarIndex(record.profilePictureUrl));
        }
    }

    /// <summary>
    /// The text under the rank and the bar's fill: the wins still needed for the next rank, or
    /// "maxed out" at the top rank once there is nothing left to win towards.
    /// </summary>
    public static (string key, float fill) progressTo(PlayerInfo record)
    {
        var rank = record.rank;
        var next = Ranks.rankAfter(rank);
        var left = next.winsNeeded - record.wins;
        // The top rank is its own next: with its wins reached there is no "0 more wins" to show.
        var top = next.number == rank.number;
        var key = left < 0 || (top && left <= 0)
            ? "_maxedOut"
            : "_winToRankUp_" + left.ToString(CultureInfo.InvariantCulture) + "_" + (left == 1 ? "" : "s");
        var span = next.winsNeeded - rank.winsNeeded;
        var fill = span <= 0 ? 1f : Math.Clamp((record.wins - rank.winsNeeded) / (float)span, 0f, 1f);
        return (key, fill);
    }
}
