/*
 * Shows a buddy's challenge in a window of its own and passes the player's answer to callbacks.
 * The order is show, which builds the window and wires its buttons, then set, which fills it from
 * an invite; the caller also assigns onAccept and onReject, which do nothing until then. The popup
 * sends nothing itself: joining or refusing is left to those callbacks.
 */
using System.Globalization;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>A buddy's challenge: who, the entry and the kind of match, to accept or refuse.</summary>
internal sealed class ChallengePopupUI : Component
{
    public const string popupName = "ChallengePopupUI";

    public string roomUUID = "";
    public string challengerUUID = "";
    public ulong entryCoins;
    public GameMode gameMode;
    public bool isDoubleOrNothing;
    public Button? Accept;
    public Button? Refuse;
    public Text? usernameText;
    public Text? title;
    public Text? entry;
    public Text? mode;
    public UIAnimator? animator;

    /// <summary>Joins the room; the popup is closed first.</summary>
    public Action<ChallengePopupUI> onAccept = static _ => { };

    /// <summary>Tells the challenger no; the popup is closed first.</summary>
    public Action<ChallengePopupUI> onReject = static _ => { };

    /// <summary>A new popup on <paramref name="layer"/>, in front of everything on it; a challenge already shown there is replaced.</summary>
    public static ChallengePopupUI show(Node layer, AssetStore assets)
    {
        // The list is copied first, so destroying a popup cannot disturb the walk over the
        // children. The old popup goes silently: neither of its callbacks runs.
        foreach (var old in layer.children.Where(c => c.name == popupName).ToList())
            old.destroy();
        var animator = MenuWidgets.window(layer, popupName, "_challenge", assets, new Vector2(600, 620), closable: false);
        // The texts and buttons hang on this child, so the window built above must contain a node
        // of exactly this name.
        var win = animator.node.findChild("Window")!;
        var popup = animator.node.addComponent<ChallengePopupUI>();
        popup.animator = animator;
        // The texts start empty and get their content from refreshUi. The name stays on one line
        // and shrinks to fit the 540 width, with 46 as its largest size.
        popup.usernameText = MenuWidgets.text(win, "Username", "", assets.font(MenuArt.displayFont), 46, MenuArt.violet, AnchorPreset.TopCenter, new Vector2(0, -130), new Vector2(540, 64));
        popup.usernameText.wrap = false;
        popup.usernameText.bestFit = true;
        popup.usernameText.maxFontSize = 46;
        popup.title = MenuWidgets.text(win, "Title", "", assets.font(MenuArt.bodyFont), 32, UIKit.UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -200), new Vector2(540, 60));
        popup.title.wrap = true;
        popup.entry = MenuWidgets.text(win, "Entry", "", assets.font(MenuArt.displayFont), 38, MenuArt.orange, AnchorPreset.TopCenter, new Vector2(0, -280), new Vector2(540, 56));
        popup.entry.wrap = false;
        popup.mode = MenuWidgets.text(win, "Mode", "", assets.font(MenuArt.bodyFont), 30, UIKit.UISkin.textColor, AnchorPreset.TopCenter, new Vector2(0, -340), new Vector2(540, 50));
        popup.mode.wrap = false;
        // With centres 140 either side of the middle and widths of 250, the two buttons leave a
        // gap of 30 between them and 35 to each edge of the 600 wide window.
        popup.Refuse = MenuWidgets.bigButton(win, "RejectButton", "_reject", assets, MenuArt.red, AnchorPreset.BottomCenter, new Vector2(-140, 40), new Vector2(250, 96), 34);
        popup.Refuse.onClick.add(popup.reject);
        popup.Accept = MenuWidgets.bigButton(win, "AcceptButton", "_accept", assets, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(140, 40), new Vector2(250, 96), 34);
        popup.Accept.onClick.add(popup.accept);
        animator.open();
        animator.node.setAsLastSibling();
        return popup;
    }

    /// <summary>
    /// Copies the invite into the fields before drawing, as refreshUi reads only the fields.
    /// </summary>
    public void set(ChallengeInvite invite)
    {
        roomUUID = invite.roomCode;
        challengerUUID = invite.challenger;
        entryCoins = invite.entryCoins;
        gameMode = invite.mode;
        isDoubleOrNothing = invite.doubleOrNothing;
        refreshUi();
    }

    public void refreshUi()
    {
        usernameText?.setLiteral(challengerUUID);
        title?.setLocalizedText(isDoubleOrNothing ? "_hasChallengedYouDON" : "_hasChallengedYou");
        // The amount becomes part of the text key, so 500 gives "_entry_500"; the invariant
        // culture keeps the key the same whatever the player's locale.
        entry?.setLocalizedText("_entry_" + entryCoins.ToString(CultureInfo.InvariantCulture));
        // Every mode other than Magnate is shown as classic.
        mode?.setLocalizedText(gameMode == GameMode.Magnate ? "_magnateMode" : "_classicMode");
        // Undoes the disabling done in accept, so a refilled popup can be accepted again.
        if (Accept != null)
            Accept.interactable = true;
    }

    public void accept()
    {
        SoundManager.manager?.playButtonClickSfx();
        // Disabled before the close starts, so a second press while the window is closing cannot
        // join the room twice.
        if (Accept != null)
            Accept.interactable = false;
        animator?.close();
        onAccept(this);
    }

    public void reject()
    {
        SoundManager.manager?.playButtonClickSfx();
        animator?.close();
        onReject(this);
    }
}
