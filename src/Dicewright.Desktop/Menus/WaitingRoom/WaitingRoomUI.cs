using System.Collections;
using System.Globalization;
using Dicewright.Core.Data;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.WaitingRoom;

/// <summary>
/// What covers the game screen while an online room waits for its start: the room code (for a
/// room among friends), a card per seat with the players who are in, the winner's prize, the
/// owner's Start button and a way to leave. Matchmaking shows it as a search until the server
/// starts the match. It goes away by itself when the match starts; a room that fails or is left
/// goes back to the menu.
/// </summary>
internal sealed class WaitingRoomUI : Component, IBackHandler
{
    public const string canvasName = "WaitingRoomCanvas";

    public BoardLogic match = null!;
    public IMatchLauncher launcher = null!;
    public Text? titleText;
    public Text? roomCodeText;
    public Text? infoText;
    public Text? statusText;
    public Button? startButton;
    public Button? leaveButton;
    public Button? shareButton;

    /// <summary>Where the invitation goes; the desktop clipboard unless a test catches it.</summary>
    public Func<string, bool> copy = Services.Clipboard.setText;

    /// <summary>The text the share button copied last; "" before.</summary>
    public string lastShared { get; private set; } = "";
    public Node? spinner;
    public readonly List<WaitingRoomCard> cards = [];

    /// <summary>The team count the cards were last drawn for; -1 before the first drawing.</summary>
    public int lastPlayerCount = -1;

    private bool leaving;
    private bool startRequested;

    /// <summary>True for a room by code or a challenge, where people start the match themselves.</summary>
    public bool isPrivateRoom => match.matchType is OnlineMatchType.Friends or OnlineMatchType.Challenge;

    /// <summary>A challenge's room, at single or double stakes: it is kept for the one player challenged, so there is nobody to invite.</summary>
    public static bool isOneToOne(BoardLogic match)
        => match.matchType == OnlineMatchType.Challenge || (match.matchType == OnlineMatchType.Friends && match.numberOfPlayers == 2);

    /// <summary>Only the room's owner can start it.</summary>
    public bool canStart => isPrivateRoom && match.didCreateRoom;

    /// <summary>Seats the room holds: two for a challenge (at single stakes too), four for friends, the chosen count in matchmaking.</summary>
    public int seats => match.matchType switch
    {
        OnlineMatchType.Challenge => 2,
        OnlineMatchType.Friends => match.numberOfPlayers == 2 ? 2 : 4,
        _ => Math.Clamp(match.numberOfPlayers, 2, 4),
    };

    /// <summary>
    /// Shows the waiting room of <paramref name="match"/> on a canvas of its own over the screen
    /// now showing, unless the match is no longer waiting for its start.
    /// </summary>
    public static WaitingRoomUI? show(World world, BoardLogic match, IMatchLauncher launcher, AssetStore? assets)
    {
        if (match.gameState != GameState.WaitingForGameStart || BoardLogic.currentGame != match)
            return null;
        var ui = WaitingRoomLayout.build(world, assets ?? new AssetStore(null), match);
        ui.match = match;
        ui.launcher = launcher;
        ui.refreshPlayerUIs();
        return ui;
    }

    /// <summary>The owner's Start button: asks the server to start the room.</summary>
    /// <summary>The invitation to the room, with the link that opens it in the game.</summary>
    public static string invitation(string roomCode)
    {
        var link = Services.DeepLinks.roomLink(roomCode);
        return UIKit.Localisation.LangaugeManager.manager?["roomInvitation", link, MUtils.appUrl]
            ?? "Come play Dicewright with me! Join my room by clicking the link below: \n " + link + "\n if you don't have the app download it from here: " + MUtils.appUrl;
    }

    /// <summary>The share button: the invitation goes to the clipboard and the room says so.</summary>
    public void shareRoomCode()
    {
        if (match.roomUUID.Length == 0)
            return;
        SoundManager.manager?.playButtonClickSfx();
        lastShared = invitation(match.roomUUID);
        var copied = copy(lastShared);
        statusText?.setLocalizedText(copied ? "_invitationCopied" : "_invitationNotCopied");
        Services.AnalyticsHandler.LogEvent(Services.EventCategory.sharing, "shared_room", null);
    }

    public void startMatch()
    {
        if (!canStart || match.teamList.Count < 2 || startRequested)
            return;
        SoundManager.manager?.playButtonClickSfx();
        startRequested = true;
        match.requestStartMatch();
        refreshButtons();
    }

    /// <summary>Leaves the room and goes back to the menu.</summary>
    public void cancelMatch()
    {
        if (leaving)
            return;
        SoundManager.manager?.playButtonClickSfx();
        leaving = true;
        match.quit();
        close();
        launcher.openMenu();
    }

    /// <summary>The back key leaves the room, as the leave button does.</summary>
    public bool onBack()
    {
        cancelMatch();
        return true;
    }

    protected override void update()
    {
        if (leaving)
            return;
        if (match.gameState == GameState.RoomStartFailed)
        {
            leaving = true;
            startRoutine(backToMenuAfterError());
            return;
        }
        if (match.gameState != GameState.WaitingForGameStart || BoardLogic.currentGame != match)
        {
            // Started (the game screen takes over) or left from elsewhere.
            close();
            return;
        }
        if (match.teamList.Count != lastPlayerCount)
            refreshPlayerUIs();
    }

    // The request client has shown why (the room closed, the connection failed); the menu comes
    // once that popup is closed, so the reason is not swept away with the game screen.
    private IEnumerator backToMenuAfterError()
    {
        match.quit();
        WorkingScreen.hide();
        yield return null;
        while (world.findAll<AlertPopup>().Any(p => !p.isDestroyed))
            yield return null;
        close();
        launcher.openMenu();
    }

    private void close()
    {
        var root = node;
        while (root.parent != null)
            root = root.parent;
        root.destroy();
    }

    /// <summary>Draws the cards for the players in the room, the prize line, the code and the buttons.</summary>
    public void refreshPlayerUIs()
    {
        lastPlayerCount = match.teamList.Count;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            card.node.setActive(i < seats);
            var team = i < match.teamList.Count ? match.teamList[i] : null;
            card.show(team?.info, i == 0, DirectionInstruction.next(match.selectedColorIndex, i));
        }
        var n = isPrivateRoom ? match.teamList.Count : match.numberOfPlayers;
        if (n < 3)
            n = 2;
        var prize = (ulong)(BetTierData.dataFor(match.betTier)?.coinsFor(n, 1) ?? 0);
        if (match.matchType == OnlineMatchType.Challenge)
            prize *= 2;
        // Guests learn the room's tier from the server's room answer, so they see the prize too.
        infoText?.node.setActive(true);
        infoText?.setLocalizedText(WaitingRoomKeys.playerWinnerGets + n.ToString(CultureInfo.InvariantCulture) + "_" + prize.ToString(CultureInfo.InvariantCulture) + "^");
        if (roomCodeText != null)
            roomCodeText.setLiteralText(match.roomUUID);
        refreshButtons();
    }

    private void refreshButtons()
    {
        startButton?.node.setActive(canStart);
        if (startButton != null)
        {
            startButton.interactable = !startRequested && match.teamList.Count >= 2;
            // A start that cannot be pressed yet reads as grey, not as a paler green.
            if (startButton.node.getComponent<Image>() is { } look)
                look.color = startButton.interactable ? MenuArt.green : new Rgba(0.66f, 0.64f, 0.72f);
        }
        spinner?.setActive(!isPrivateRoom || !canStart);
        if (statusText == null)
            return;
        if (!isPrivateRoom)
            statusText.setLocalizedText(WaitingRoomKeys.computersWillJoin);
        else if (!canStart)
            statusText.setLocalizedText(WaitingRoomKeys.waitingForHost);
        else
            statusText.setLocalizedText(isOneToOne(match) ? WaitingRoomKeys.opponentWaiting : WaitingRoomKeys.shareCode);
    }

    protected override void lateUpdate()
    {
        if (spinner is { activeInHierarchy: true })
            spinner.localRotation -= clock.unscaledDeltaTime * 200f;
    }
}
