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

    /// <summary>The row of actions under the records: up to three buttons, each shown only with an action.</summary>
    public readonly Button?[] actions = new Button?[3];

    /// <summary>The player's own card: the editor.</summary>
    public Action editProfile = static () => { };

    /// <summary>The player's own card: the ranks panel.</summary>
    public Action openRanks = static () => { };

    /// <summary>The player's own card: leave this player behind and start a new one (after a day).</summary>
    public Action newPlayer = static () => { };

    /// <summary>Where this device keeps the running win streaks.</summary>
    public Func<Dicewright.Core.Platform.IPrefs> streaks = static () => Dicewright.Core.Platform.ClientPlatform.prefs;

    /// <summary>Whole hours before a new player may be started; 0 when now.</summary>
    public Func<int> hoursUntilNewPlayer = static () => 0;

    private BuddiesPanel.BuddySlotType? shownRelation;

    /// <summary>On the game screen: a buddy or oneself gets no buttons there, others may still be added.</summary>
    public bool inMatch;

    private static Rgba challengeColor => MenuArt.orange;
    private static Rgba removeColor => new(0.96f, 0.08f, 0.08f);
    private static Rgba actionColor => MenuArt.blue;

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
        setActions(record);
        titleText?.setLiteral(record.uuid);
        var invariant = CultureInfo.InvariantCulture;
        string n(long v) => v.ToString(invariant);
        if (isMine(record))
        {
            // One's own card adds the running streaks this device keeps.
            var prefs = streaks();
            onlineInfoText?.setLocalizedText("_wlwstcw_" + n(record.wins) + "_" + n(record.losses) + "_" + n(prefs.get(GameUI.GameUI.streakKeyFor("om"), 0)) + "_"
                + record.coinsWon.ToString("N0", invariant));
            vsComputerInfoText?.setLocalizedText("_wlws_" + n(record.computerWins) + "_" + n(record.computerLosses) + "_" + n(prefs.get(GameUI.GameUI.streakKeyFor("c"), 0)));
        }
        else
        {
            onlineInfoText?.setLocalizedText("_wltcw_" + n(record.wins) + "_" + n(record.losses) + "_" + record.coinsWon.ToString("N0", invariant));
            vsComputerInfoText?.setLocalizedText("_wl_" + n(record.computerWins) + "_" + n(record.computerLosses));
        }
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

    // A buddy request or its answer changes what may be done with the player shown.
    protected override void update()
    {
        if (info is { } shown && animator is { node.activeSelf: true } && !isMine(shown) && shownRelation != BuddiesPanel.BuddiesUI.slotTypeForUUID(shown.uuid))
            setActions(shown);
    }

    private static bool isMine(PlayerInfo record) => ClientPlayer.myInfo is { } me && me.uuid == record.uuid;

    /// <summary>The actions for the player shown: the editor and the ranks on one's own card, else what the buddy relation allows.</summary>
    public void setActions(PlayerInfo record)
    {
        setAction(2, null, actionColor, null);
        if (isMine(record) && inMatch)
        {
            shownRelation = null;
            setAction(0, null, actionColor, null);
            setAction(1, null, actionColor, null);
            layOut();
            return;
        }
        if (isMine(record))
        {
            shownRelation = null;
            setAction(0, "_editProfile", actionColor, () => editProfile());
            setAction(1, "_ranks", MenuArt.violet, () => openRanks());
            var wait = hoursUntilNewPlayer();
            if (wait == 0)
                setAction(2, "_newAccount", MenuArt.orange, () => newPlayer());
            else
                setAction(2, "_waitXHours_" + wait.ToString(CultureInfo.InvariantCulture), new Rgba(0.39f, 0.39f, 0.39f), null);
            layOut();
            return;
        }
        var relation = BuddiesPanel.BuddiesUI.slotTypeForUUID(record.uuid);
        shownRelation = relation;
        var client = Dicewright.Core.Net.OrbitClient.universal;
        switch (relation)
        {
            case BuddiesPanel.BuddySlotType.Buddy when inMatch:
                setAction(0, null, actionColor, null);
                setAction(1, null, actionColor, null);
                break;
            case BuddiesPanel.BuddySlotType.Buddy:
                setAction(0, "_challenge", challengeColor, () =>
                {
                    animator?.close();
                    world.findAll<BuddiesPanel.BuddiesUI>().FirstOrDefault()?.challenge(record);
                });
                setAction(1, "_removeBuddy", removeColor, () => UIKit.Popups.AlertPopup.showAlert(world, UIKit.Popups.AlertType.HorizontalButtons, "_removeBuddy", "_removeYourBuddy",
                    ["_remove", "_cancel"], [() =>
                    {
                        BuddiesPanel.BuddiesUI.RemoveBuddy(client, record.uuid, true);
                        animator?.close();
                    }, null]));
                break;
            case BuddiesPanel.BuddySlotType.Pending:
                setAction(0, "_accept", MenuArt.green, () => BuddiesPanel.BuddiesUI.AcceptBuddyRequest(client, record, true));
                setAction(1, null, actionColor, null);
                break;
            case BuddiesPanel.BuddySlotType.SentRequest:
                setAction(0, "_sent", new Rgba(0.39f, 0.39f, 0.39f), null);
                setAction(1, null, actionColor, null);
                break;
            default:
                setAction(0, "_add", actionColor, () => BuddiesPanel.BuddiesUI.SendBuddyRequest(client, record, true));
                setAction(1, null, actionColor, null);
                break;
        }
        layOut();
    }

    // The shown buttons share the row evenly.
    private void layOut()
    {
        var shown = actions.Where(b => b is { node.activeSelf: true }).ToArray();
        var width = shown.Length > 2 ? 176f : 256f;
        var gap = shown.Length > 2 ? 12f : 16f;
        for (var i = 0; i < shown.Length; i++)
        {
            var rect = shown[i]!.node.rect!;
            rect.sizeDelta = new Microsoft.Xna.Framework.Vector2(width, rect.sizeDelta.Y);
            var x = (i - (shown.Length - 1) / 2f) * (width + gap);
            rect.anchoredPosition = new Microsoft.Xna.Framework.Vector2(x, rect.anchoredPosition.Y);
        }
    }

    // A null key hides the button; a null action leaves it shown but disabled.
    private void setAction(int index, string? key, Rgba color, Action? action)
    {
        if (actions[index] is not { } button)
            return;
        button.node.setActive(key != null);
        if (key == null)
            return;
        button.node.findChild("Label")?.getComponent<Text>()?.setLocalizedText(key);
        if (button.node.getComponent<Image>() is { } bg)
            bg.color = color;
        button.interactable = action != null;
        button.onClick.clear();
        if (action != null)
            button.onClick.add(() =>
            {
                SoundManager.manager?.playButtonClickSfx();
                action();
            });
    }
}
