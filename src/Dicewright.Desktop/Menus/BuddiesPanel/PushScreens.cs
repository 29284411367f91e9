/*
 * Carries push messages to whichever screens exist at that moment, searching the world on each
 * call instead of holding on to them. A challenge runs from showChallenge to accept or reject:
 * accept opens the challenge panel directly, or leaves the match first and parks the invite in the
 * static acceptedFromMatch, while reject answers the server. The client comes from a function, so
 * each send uses the current one.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>The screens the push messages reach: the menu's buddy panel, badge and challenge popup, and the match screen.</summary>
internal sealed class PushScreens(World world, AssetStore assets, Func<OrbitClient?> client) : IPushScreens
{
    /// <summary>A challenge accepted on the match's end screen, opened once the menu is back.</summary>
    public static ChallengeInvite? acceptedFromMatch;

    private BoardUI? board => world.findAll<BoardUI>().FirstOrDefault(b => b.isActiveAndEnabled);

    /// <summary>
    /// Turns false once the game over panel opens, even though the board is still there.
    /// </summary>
    public bool onlineMatchRunning
        => board is { logic.gameType: GameType.Online } b && !b.gameUI.gameOverPanel.isOpen;

    /// <summary>
    /// Unlike onlineMatchRunning, this stays true on the end screen; a player without a team in the
    /// match gives false.
    /// </summary>
    public bool playingWith(string uuid)
        => board is { logic: { gameType: GameType.Online } logic } && logic.teamForUUID(uuid) is not null;

    /// <summary>
    /// The screens redraw from the shared lists in BuddiesUI, so those must be up to date before
    /// this call. Screens that are not present are simply skipped.
    /// </summary>
    public void buddiesChanged()
    {
        foreach (var panel in world.findAll<BuddiesUI>())
            panel.setBuddiesUI();
        foreach (var board in world.findAll<LeaderboardPanel.Leaderboard>())
            board.refreshBuddiesLeaderboard();
        foreach (var hud in world.findAll<GameUI.GameUI>())
            hud.refreshCustomChat();
    }

    public void askBuddyRequest(PlayerInfo from)
    {
        // Falls back to the bare uuid when there is no language manager or it returns no text.
        var text = (LangaugeManager.manager?["wantsToBeBuddies", from.uuid]) ?? from.uuid;
        // Labels and actions pair up by position. The client is fetched when a button is pressed,
        // not when the alert opens, and false keeps the working screen away.
        AlertPopup.showAlert(world, AlertType.VerticalButtons, "_buddyRequest", text, ["_accept", "_reject"],
            [() => BuddiesUI.AcceptBuddyRequest(client(), from, false), () => BuddiesUI.RejectBuddyRequest(client(), from.uuid, false)]);
    }

    public void buddyAdded(PlayerInfo buddy)
    {
        // Only a two-player online match shows the alert; elsewhere the call does nothing.
        if (board is { logic: { gameType: GameType.Online, numberOfPlayers: 2 } })
            AlertPopup.showAlert(world, AlertType.VerticalButtons, "_buddyAdded", "_chatNow", ["_ok"], [null]);
    }

    public void showChallenge(ChallengeInvite invite)
    {
        var layer = MUtils.getMainCanvas(world) ?? world.findAll<GameUI.GameUI>().FirstOrDefault()?.node;
        if (layer is null)
        {
            // With neither a menu canvas nor a match screen to hold the popup, the challenge is
            // refused so that the challenger still gets an answer.
            reject(invite.roomCode);
            return;
        }
        var popup = ChallengePopupUI.show(layer, assets);
        popup.set(invite);
        // Accepting needs the whole invite for the entry and mode, while refusing needs only the
        // room code.
        popup.onAccept = p => accept(invite);
        popup.onReject = p => reject(p.roomUUID);
    }

    private void accept(ChallengeInvite invite)
    {
        if (world.findAll<GameUI.GameUI>().FirstOrDefault() is { } hud)
        {
            // The match's end screen: back to the menu, which opens the challenge there.
            acceptedFromMatch = invite;
            // The invite is stored before leaving, so it is already there when the menu comes
            // back.
            hud.exitGame(true);
            return;
        }
        openChallenge(world, assets, invite);
    }

    /// <summary>The challenge panel for the room, which joins it.</summary>
    public static void openChallenge(World world, AssetStore assets, ChallengeInvite invite)
    {
        var launcher = new GameSelection.SceneMatchLauncher(world, GameScene.sceneName, MainMenuScene.sceneName);
        // Passes a room code and no buddy uuid, the reverse of BuddiesUI.challenge, which passes a
        // uuid and no room.
        GameSelection.CoreGameSelectionUI.makeChallengeGameUI(world, assets, launcher, invite.roomCode, invite.entryCoins, invite.mode, invite.doubleOrNothing, null);
    }

    private void reject(string roomCode)
    {
        // Without a client nothing is sent, and the refusal is not logged either.
        if (client() is not { } c)
            return;
        c.sendData(Function.RejectChallenge, new JsonObject { ["room"] = roomCode, ["uuid"] = ClientPlayer.myInfo?.uuid ?? "" });
        AnalyticsHandler.LogEvent(EventCategory.buddies, "rejected_challenge", null);
    }
}
