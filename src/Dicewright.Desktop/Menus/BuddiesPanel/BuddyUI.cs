/*
 * Fills one row of the buddies panel from a player record and turns its button presses into calls
 * on the owning BuddiesUI. SetInfo must run first, because the press handlers act on the record
 * and kind it stored. Requests go out through the static senders of BuddiesUI, and their answers
 * come back to its readData, which changes the shared lists and rebuilds the rows.
 */
using Dicewright.Core.Data;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>One row of the buddies list: a player's name and rank, and the buttons its kind allows.</summary>
internal sealed class BuddyUI : Component
{
    public static readonly Rgba challengeColor = Rgba.fromBytes(166, 238, 15);
    public static readonly Rgba sentColor = Rgba.fromBytes(100, 100, 100);
    public static readonly Rgba addColor = Rgba.fromBytes(46, 150, 235);

    public Text? playerUuid;
    public Text? rankText;
    public Image? playerImage;
    public Button? acceptButton;
    public Button? rejectButton;
    public Button? miscButton;
    public Text? miscText;
    public BuddySlotType slotType;
    public PlayerInfo info = new();
    public BuddiesUI? owner;

    public void SetInfo(PlayerInfo record, BuddySlotType type)
    {
        info = record;
        slotType = type;
        playerUuid?.setLiteral(record.uuid);
        rankText?.setLocalizedText("_" + record.rank.localisedNameKey());
        // A pending row shows accept and reject in place of the single misc button; the other
        // kinds show only the misc button.
        var pending = type == BuddySlotType.Pending;
        acceptButton?.node.setActive(pending);
        rejectButton?.node.setActive(pending);
        miscButton?.node.setActive(!pending);
        // Pending needs no case because its misc button is hidden, and BuddiesUI.buildSection
        // turns Compute into a real kind before it asks for a row.
        switch (type)
        {
            case BuddySlotType.Buddy:
                setMiscButton(BuddiesKeys.challenge, challengeColor, true);
                break;
            case BuddySlotType.SentRequest:
                setMiscButton(BuddiesKeys.sent, sentColor, false);
                break;
            case BuddySlotType.Addable:
                setMiscButton(BuddiesKeys.add, addColor, true);
                break;
        }
    }

    /// <summary>
    /// The sum weighs the button's brightness from 0 to 1 to pick a readable label. The challenge
    /// green gives about 0.75, so violet; the add blue gives about 0.50 and the sent grey 0.39, so
    /// white.
    /// </summary>
    private void setMiscButton(string key, Rgba color, bool enabled)
    {
        miscText?.setLocalizedText(key);
        // White on the light challenge green cannot be read.
        if (miscText is not null)
            miscText.color = (0.3f * color.r) + (0.59f * color.g) + (0.11f * color.b) > 0.6f ? MenuArt.violet : Rgba.white;
        if (miscButton is null)
            return;
        miscButton.interactable = enabled;
        if (miscButton.targetGraphic is { } g)
            g.color = color;
    }

    /// <summary>Opens the player's card in front of the panel.</summary>
    public void ShowBuddyInfo()
    {
        if (world.findAll<LeaderboardPanel.PlayerProfileCard>().FirstOrDefault() is not { } card)
            return;
        SoundManager.manager?.playButtonClickSfx();
        card.show(info);
    }

    public void miscButtonPressed()
    {
        SoundManager.manager?.playButtonClickSfx();
        switch (slotType)
        {
            case BuddySlotType.Buddy:
                owner?.challenge(info);
                break;
            case BuddySlotType.Addable:
                if (owner is null || owner.refuseAtLimit())
                    return;
                BuddiesUI.SendBuddyRequest(owner.client, info, true);
                // The row changes without waiting for the answer. slotType is still Addable, so
                // the disabled button is what stops a second press from sending again.
                setMiscButton(BuddiesKeys.sent, sentColor, false);
                break;
        }
    }

    public void AcceptBuddy()
    {
        SoundManager.manager?.playButtonClickSfx();
        if (owner is null || owner.refuseAtLimit())
            return;
        BuddiesUI.AcceptBuddyRequest(owner.client, info, true);
        // The record stays in pendingBuddies until readData handles a successful answer, so this
        // rebuild does not yet move it to the buddies.
        owner.setBuddiesUI();
    }

    /// <summary>
    /// Needs no limit check, since refusing a request takes up no place in the list.
    /// </summary>
    public void RejectBuddy()
    {
        SoundManager.manager?.playButtonClickSfx();
        if (owner is null)
            return;
        BuddiesUI.RejectBuddyRequest(owner.client, info.uuid, true);
        owner.setBuddiesUI();
    }
}
