using System.Collections;
using System.Text.Json.Nodes;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>
/// The panel on which the player sets up a match and starts it: rule set, colour, number of
/// players, bet tier, a friends room to open or join, continuing the saved match, and play. It
/// remembers the last choices in the store, builds the match, makes it the current one, sends the
/// room request of an online match, and hands the match to the game screen through its
/// <see cref="IMatchLauncher"/> once it can be shown.
/// </summary>
internal sealed class CoreGameSelectionUI : Component
{
    public const string independentLayerName = "CoreGameUIParent";
    public const string prefGamemode = "pref_gamemode";
    public const string prefPlayers = "pref_players";

    /// <summary>The last bet tier played online; written for whoever reads the store, never read back.</summary>
    public const string prefBet = "pref_bet";
    public const string prefColor = "pref_color";

    /// <summary>Store key of the vs-computer difficulty: 0 the rules' styles drawn at random, 1 every computer an Expert.</summary>
    public const string prefDifficulty = "pref_difficulty";

    public GamePanelType currentPanelType;
    public bool isDoubleOrNothing;
    /// <summary>The title ribbon.</summary>
    public Image? panelImg;
    public Image? iconImg;
    public List<Sprite?> iconSprites = [];
    public int players = 2;
    public int selectedColorIndex;
    public GameMode gameMode = GameMode.Classic;
    public byte betTier;
    public Text? titleText;
    public Text? playersOnlineText;
    public Text? prizeText;
    public Text? entryText;
    public List<Toggle> gamemodeToggles = [];
    public List<Toggle> colorToggles = [];
    public List<Toggle> playerToggles = [];
    public List<Toggle> difficultyToggles = [];
    public Button? playButton;
    public Button? continueButton;
    /// <summary>The online panel's way to the friends panel.</summary>
    public Button? friendsButton;

    /// <summary>Challenge panels: the room to join when accepting a challenge; empty otherwise.</summary>
    public string joinRoomUUID = "";
    /// <summary>Challenge panels: the player being challenged; empty when accepting.</summary>
    public string challengedUUID = "";
    /// <summary>Challenge panels: the entry fee of the challenge being accepted.</summary>
    public ulong entryCoins;
    public InputField? roomTextInputField;
    /// <summary>Friends panel: on opens a room, off joins one by its code.</summary>
    public Toggle? createToggle;
    public Node? lobbySection;
    public Node? joinSection;
    public bool didAutomaticallySetTier;

    /// <summary>Pictures of the waiting room; none in headless hosts.</summary>
    public AssetStore? assets;

    /// <summary>Opens the friends panel; the menu sets it.</summary>
    public Action? openFriendsPanel;

    /// <summary>Asks the server for the player's record while the request client is not set up yet; the menu sets it.</summary>
    public Action? askForInfo;

    /// <summary>Opens and closes the panel: its own layer's when independent, else the menu layer's.</summary>
    public UIAnimator animator = null!;

    public IMatchLauncher launcher = null!;

    /// <summary>The store of the choices and the saved matches; the client's store when null.</summary>
    public IPrefs? prefs;

    /// <summary>The services of the matches this panel makes; the client's when it returns null.</summary>
    public Func<MatchContext?> matchContext = static () => null;

    private MatchContext newContext() => matchContext() ?? MatchContext.forClient();

    private Routine? launching;
    private Routine? settingUp;
    private int lastTierPlayers;

    private IPrefs store => prefs ?? ClientPlatform.prefs;

    private bool isLocal => currentPanelType == GamePanelType.LocalMultiplayer;

    private bool isOnline => currentPanelType is GamePanelType.RegularOnline or GamePanelType.FriendsOnline or GamePanelType.ChallengeOnline;

    private bool isAcceptingChallenge => currentPanelType == GamePanelType.ChallengeOnline && joinRoomUUID.Length > 0;

    /// <summary>The request client the online matches of this panel talk through.</summary>
    public OrbitClient? requestClient => matchContext()?.roomClient as OrbitClient ?? OrbitClient.universal;

    private string savedGameKey => isLocal ? BoardLogic.localMultiplayerGameKey : BoardLogic.singleplayerGameKey;

    /// <summary>True from play or continue until the match is handed to the game screen (or its room failed).</summary>
    public bool isLaunching => launching is { isRunning: true } || settingUp is { isRunning: true };

    /// <summary>
    /// Makes a panel of kind <paramref name="type"/> under <paramref name="parent"/>. An independent
    /// panel gets its own dimmed full-screen layer "CoreGameUIParent" that opens at once, closes on a
    /// tap outside and destroys itself; otherwise the panel waits, hidden, for
    /// <see cref="UIAnimator.open"/> on its <see cref="animator"/>.
    /// </summary>
    public static CoreGameSelectionUI makeGameSelectionUI(GamePanelType type, Node parent, bool isIndependentPanel, AssetStore assets, IMatchLauncher launcher, IPrefs? prefs = null, Action<CoreGameSelectionUI>? configure = null)
    {
        var root = parent.createUIChild(isIndependentPanel ? independentLayerName : layerNameFor(type));
        root.rect!.stretch();
        var dim = root.addComponent<Image>();
        var window = GameSelectionLayout.build(root, assets);
        var animator = root.addComponent<UIAnimator>();
        animator.showBannerAd = false;
        if (isIndependentPanel)
        {
            dim.color = new Rgba(0, 0, 0, 0.8f);
            animator.duration = 0.1f;
            animator.animationOnStart = true;
            animator.destroyOnClose = true;
            animator.add(window, UIAnimationType.FromBottom);
        }
        else
        {
            dim.color = new Rgba(0.05f, 0.02f, 0.12f, 0.62f);
            animator.duration = 0.35f;
            animator.add(window, UIAnimationType.ScaleUp);
            animator.add(root, UIAnimationType.FadeIn, 0.2f);
        }
        var panel = window.addComponent<CoreGameSelectionUI>();
        panel.currentPanelType = type;
        panel.assets = assets;
        panel.animator = animator;
        panel.launcher = launcher;
        panel.prefs = prefs;
        configure?.Invoke(panel);
        for (var i = 0; i < GameSelectionLayout.iconPictures.Length; i++)
            panel.iconSprites.Add(assets.sprite(AssetNames.achievementIcon(GameSelectionLayout.iconPictures[i])));
        panel.setUp();
        animator.willOpenCallback = panel.refresh;
        if (isIndependentPanel)
            animator.begin();
        else
            root.setActive(false);
        return panel;
    }

    /// <summary>
    /// An independent challenge panel on the main canvas: challenging <paramref name="challengeUUID"/>
    /// (no <paramref name="roomUUID"/>), or accepting the challenge of room <paramref name="roomUUID"/>
    /// for <paramref name="entryCoins"/>. Two players.
    /// </summary>
    public static CoreGameSelectionUI? makeChallengeGameUI(World world, AssetStore assets, IMatchLauncher launcher, string? roomUUID, ulong entryCoins, GameMode gameMode, bool doubleOrNothing, string? challengeUUID)
    {
        var canvas = MUtils.getMainCanvas(world);
        if (canvas == null)
        {
            GameLog.Current.LogWarning("no main canvas for a challenge panel");
            return null;
        }
        var panel = makeGameSelectionUI(GamePanelType.ChallengeOnline, canvas, true, assets, launcher, configure: p =>
        {
            p.joinRoomUUID = roomUUID ?? "";
            p.challengedUUID = challengeUUID ?? "";
            p.entryCoins = entryCoins;
            p.isDoubleOrNothing = doubleOrNothing;
        });
        panel.gameMode = gameMode;
        panel.players = 2;
        setOn(panel.gamemodeToggles, (int)gameMode);
        panel.setTier();
        return panel;
    }

    /// <summary>The name of a menu panel of kind <paramref name="type"/>: "CoreGameUIComputer", "CoreGameUILocal", ...</summary>
    public static string layerNameFor(GamePanelType type) => type switch
    {
        GamePanelType.Computer => "CoreGameUIComputer",
        GamePanelType.LocalMultiplayer => "CoreGameUILocal",
        _ => "CoreGameUI" + type,
    };

    private static readonly Dictionary<GamePanelType, (string[] hidden, string title, int picture)> kinds = new()
    {
        [GamePanelType.RegularOnline] = (["FriendCreation", "JoinSection", "LocalMultiplayerControls"], GameSelectionKeys.onlineTitle, 1),
        [GamePanelType.FriendsOnline] = (["PlayerSelection", "JoinSection", "LocalMultiplayerControls"], GameSelectionKeys.friendsTitle, 0),
        [GamePanelType.ChallengeOnline] = (["PlayerSelection", "FriendCreation", "JoinSection", "LocalMultiplayerControls"], GameSelectionKeys.challengeTitle, 1),
        [GamePanelType.Computer] = (["FriendCreation", "JoinSection", "LocalMultiplayerControls"], GameSelectionKeys.computerTitle, 2),
        [GamePanelType.LocalMultiplayer] = (["GamemodeSelection", "ColorSelection", "PlayerSelection", "FriendCreation", "JoinSection", "LobbySelection"], GameSelectionKeys.localTitle, 3),
    };

    private static List<Toggle> togglesUnder(Node? n) => n == null ? [] : n.children.Select(c => c.getComponent<Toggle>()).OfType<Toggle>().ToList();

    /// <summary>Finds the parts, shows the sections of this kind, reads the stored choices and wires the buttons.</summary>
    public void setUp()
    {
        gamemodeToggles = togglesUnder(node.find("GamemodeSelection/Panel"));
        colorToggles = togglesUnder(node.find(isLocal ? "LocalMultiplayerControls/ColorSelection" : "ColorSelection/Toggles"));
        playerToggles = togglesUnder(node.find(isLocal ? "LocalMultiplayerControls/PlayerCount" : "PlayerSelection/Toggles"));
        difficultyToggles = togglesUnder(node.find("DifficultySelection/Panel"));
        prizeText = node.find("LobbySelection/BG/Inside/PrizeText")?.getComponent<Text>();
        entryText = node.find("LobbySelection/BG/Inside/EntryText")?.getComponent<Text>();
        titleText = node.findDeep("Title")?.getComponent<Text>();
        playersOnlineText = titleText?.node.find("PlayersOnline/Text")?.getComponent<Text>();
        if (playersOnlineText != null)
        {
            // The menu writes the count and shows the text's parent.
            playersOnlineText.text = "";
            playersOnlineText.node.parent?.setActive(false);
        }
        panelImg = node.findChild("Ribbon")?.getComponent<Image>();
        iconImg = node.findChild("Icon")?.getComponent<Image>();
        playButton = node.find("PlayButtonParent/PlayButton")?.getComponent<Button>();
        continueButton = node.find("PlayButtonParent/ContinueButton")?.getComponent<Button>();
        friendsButton = node.find("PlayButtonParent/FriendsButton")?.getComponent<Button>();
        lobbySection = node.findChild("LobbySelection");
        joinSection = node.findChild("JoinSection");
        roomTextInputField = joinSection?.find("Code")?.getComponent<InputField>();
        createToggle = node.find("FriendCreation/CreateButton")?.getComponent<Toggle>();

        foreach (var c in node.children)
            c.setActive(true);
        var (hidden, title, picture) = kinds[currentPanelType];
        foreach (var name in hidden)
            node.findChild(name)?.setActive(false);
        node.findChild("DifficultySelection")?.setActive(currentPanelType == GamePanelType.Computer);
        setOn(difficultyToggles, Math.Clamp(store.get(prefDifficulty, 0), 0, 1));
        // An accepted challenge plays at the tier and in the mode its challenger chose.
        var arrowsShown = currentPanelType != GamePanelType.Computer && !isAcceptingChallenge;
        foreach (var t in gamemodeToggles)
            t.interactable = !isAcceptingChallenge;
        node.find("LobbySelection/NextButton")?.setActive(arrowsShown);
        node.find("LobbySelection/PrevButton")?.setActive(arrowsShown);
        friendsButton?.node.setActive(currentPanelType == GamePanelType.RegularOnline);
        // The buddy's name is kept whole, "_" and all.
        if (currentPanelType == GamePanelType.ChallengeOnline && challengedUUID.Length > 0)
            titleText?.setLocalizedKey(GameSelectionKeys.challengeNamed, challengedUUID);
        else
            titleText?.setLocalizedText(title);
        if (iconImg != null)
        {
            iconImg.sprite = iconSprites.ElementAtOrDefault(picture) ?? iconImg.sprite;
            iconImg.node.setActive(currentPanelType != GamePanelType.ChallengeOnline);
        }

        gameMode = (GameMode)Math.Clamp(store.get(prefGamemode, 0), 0, 1);
        setOn(gamemodeToggles, (int)gameMode);
        players = Math.Clamp(store.get(prefPlayers, 2), 2, 4);
        if (!isLocal)
            setOn(playerToggles, players - 2);
        selectedColorIndex = Math.Clamp(store.get(prefColor, 0), 0, 3);
        if (!isLocal)
            setOn(colorToggles, selectedColorIndex);

        foreach (var t in gamemodeToggles)
            t.onValueChanged.add(on => { if (on) setGamemode(); });
        for (var i = 0; i < playerToggles.Count; i++)
        {
            var count = 2 + i;
            playerToggles[i].onValueChanged.add(on =>
            {
                if (!on)
                    return;
                if (isLocal)
                    chooseLocalPlayers(count);
                else
                    setPlayerCount();
            });
        }
        foreach (var t in colorToggles)
            t.onValueChanged.add(_ => changedColour());
        foreach (var t in gamemodeToggles.Concat(colorToggles).Concat(playerToggles).Concat(difficultyToggles))
            t.onValueChanged.add(_ => SoundManager.manager?.playButtonClickSfx());
        playButton?.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            play();
        });
        continueButton?.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            continueGame();
        });
        if (node.find("Close")?.getComponent<Button>() is { } close)
            close.onClick.add(animator.close);
        friendsButton?.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            openFriendsPanel?.Invoke();
        });
        // Room codes are upper case; the field shows what will be sent.
        roomTextInputField?.onValueChanged.add(typed =>
        {
            if (roomTextInputField.text != typed.ToUpperInvariant())
                roomTextInputField.text = typed.ToUpperInvariant();
        });
        node.find("LobbySelection/NextButton")?.getComponent<Button>()?.onClick.add(nextBetTier);
        node.find("LobbySelection/PrevButton")?.getComponent<Button>()?.onClick.add(prevBetTier);
        foreach (var t in node.findChild("FriendCreation")?.children.Select(c => c.getComponent<Toggle>()).OfType<Toggle>() ?? [])
            t.onValueChanged.add(_ => SoundManager.manager?.playButtonClickSfx());
        if (isLocal)
            setPlayerCount();
        refresh();
    }

    private static void setOn(List<Toggle> toggles, int index)
    {
        if (index >= 0 && index < toggles.Count)
            toggles[index].setIsOnWithoutNotify(true);
    }

    private void changedColour()
    {
        if (isLocal)
            setPlayerCount();
        else
            setColor();
    }

    /// <summary>
    /// Shows the continue button while this kind's saved match is in the store; once the tiers are
    /// loaded, the matchmaking and friends panels choose the tier the coins allow; the prize texts.
    /// </summary>
    public void refresh()
    {
        var offline = currentPanelType is GamePanelType.Computer or GamePanelType.LocalMultiplayer;
        continueButton?.node.setActive(offline && store.has(savedGameKey));
        if (!didAutomaticallySetTier && currentPanelType is GamePanelType.RegularOnline or GamePanelType.FriendsOnline && BetTierData.hasData())
        {
            betTier = automaticTier(ClientPlayer.myInfo?.coins ?? 0);
            GameLog.Current.Log("auto selected " + betTier);
            didAutomaticallySetTier = true;
        }
        if (!isLocal)
            setTier();
    }

    /// <summary>The highest tier in a row from 0 whose entry fee is below <paramref name="coins"/> (0 at least); the highest tier when every fee is.</summary>
    public static byte automaticTier(ulong coins)
    {
        var max = BetTierData.maxTier();
        for (var t = 0; t <= max; t++)
        {
            if (BetTierData.dataFor(t)!.entryFee >= coins)
                return (byte)Math.Max(t - 1, 0);
        }
        return (byte)Math.Max(max, 0);
    }

    /// <summary>The tier arrow to the right: the next tier, wrapping to 0.</summary>
    public void nextBetTier()
    {
        SoundManager.manager?.playButtonClickSfx();
        betTier = BetTierData.betTierIncrementing(betTier, 1);
        setTier();
    }

    /// <summary>The tier arrow to the left: the previous tier, wrapping to the highest.</summary>
    public void prevBetTier()
    {
        SoundManager.manager?.playButtonClickSfx();
        betTier = BetTierData.betTierIncrementing(betTier, -1);
        setTier();
    }

    protected override void update()
    {
        if (!isOnline)
            return;
        setPlayerCount();
        if (players != lastTierPlayers)
        {
            lastTierPlayers = players;
            setTier();
        }
        if (currentPanelType != GamePanelType.FriendsOnline || createToggle == null || joinSection == null)
            return;
        if (createToggle.isOn && joinSection.activeSelf)
        {
            lobbySection?.setActive(true);
            joinSection.setActive(false);
        }
        else if (!createToggle.isOn && !joinSection.activeSelf)
        {
            lobbySection?.setActive(false);
            joinSection.setActive(true);
        }
    }

    /// <summary>The chosen colour: the first colour toggle that is on (unchanged when none is).</summary>
    public void setColor()
    {
        var at = colorToggles.FindIndex(t => t.isOn);
        if (at >= 0)
            selectedColorIndex = at;
    }

    /// <summary>
    /// The local panel: the chosen colours are the players; fewer than two turns the first colour
    /// that is off back on and says two are needed. Other kinds: 2 + the first player toggle that is on.
    /// </summary>
    public void setPlayerCount()
    {
        if (isLocal)
        {
            var on = colorToggles.Count(t => t.isOn);
            if (on >= 2)
            {
                players = on;
                setOn(playerToggles, on - 2);
                return;
            }
            colorToggles.FirstOrDefault(t => !t.isOn)?.setIsOnWithoutNotify(true);
            players = colorToggles.Count(t => t.isOn);
            setOn(playerToggles, players - 2);
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.error, GameSelectionKeys.twoColoursRequired);
            return;
        }
        var at = playerToggles.FindIndex(t => t.isOn);
        players = at < 0 ? 2 : 2 + at;
    }

    /// <summary>
    /// The local panel's count: that many colours play. The colours already chosen stay while they
    /// fit, the first free ones are added; two players keep opposite corners when the choice has them.
    /// </summary>
    public void chooseLocalPlayers(int count)
    {
        var chosen = chosenColours();
        List<int> keep;
        if (count >= chosen.Count)
            keep = chosen.Concat(Enumerable.Range(0, colorToggles.Count).Except(chosen)).Take(count).ToList();
        else if (count == 2 && chosen.FirstOrDefault(c => chosen.Contains((c + 2) % 4), -1) is var first and >= 0)
            keep = [first, (first + 2) % 4];
        else
            keep = chosen.Take(count).ToList();
        for (var i = 0; i < colorToggles.Count; i++)
            colorToggles[i].setIsOnWithoutNotify(keep.Contains(i));
        setPlayerCount();
    }

    /// <summary>Toggle 0 gives Classic, toggle 1 Magnate; unchanged when neither is on.</summary>
    public void setGamemode()
    {
        if (gamemodeToggles.Count > 0 && gamemodeToggles[0].isOn)
            gameMode = GameMode.Classic;
        else if (gamemodeToggles.Count > 1 && gamemodeToggles[1].isOn)
            gameMode = GameMode.Magnate;
    }

    /// <summary>
    /// The entry and prize texts. The computer panel: no entry fee, the player's rank reward for
    /// beating the computer. Online (once the tiers are loaded): the chosen tier's entry fee and
    /// the prizes for the number of players; an accepted challenge its own entry and a prize to scale.
    /// </summary>
    public void setTier()
    {
        switch (currentPanelType)
        {
            case GamePanelType.Computer:
                entryText?.setLocalizedText("");
                if (ClientPlayer.myInfo is { } me)
                    prizeText?.setLocalizedText(GameSelectionKeys.winTwoPlayers + me.rank.coinsOnComputerWin);
                return;
            case GamePanelType.LocalMultiplayer:
                return;
        }
        if (!BetTierData.hasData())
            return;
        if (isAcceptingChallenge)
        {
            var first = BetTierData.dataFor(0)!;
            var scaled = first.entryFee == 0 ? 0 : (ulong)Math.Ceiling((double)first.coinsFor(2, 1) / first.entryFee * entryCoins);
            entryText?.setLocalizedText(GameSelectionKeys.entry + entryCoins);
            prizeText?.setLocalizedText(GameSelectionKeys.winTwoPlayers + scaled);
            return;
        }
        if (BetTierData.dataFor(betTier) is not { } tier)
        {
            betTier = 0;
            tier = BetTierData.dataFor(0)!;
        }
        if (currentPanelType == GamePanelType.RegularOnline)
        {
            setPlayerCount();
            prizeText?.setLocalizedText(players switch
            {
                4 => GameSelectionKeys.winFourPlayers + tier.coinsFor(4, 1) + "_" + tier.coinsFor(4, 2) + "_" + tier.coinsFor(4, 3),
                3 => GameSelectionKeys.winThreePlayers + tier.coinsFor(3, 1) + "_" + tier.coinsFor(3, 2),
                _ => GameSelectionKeys.winTwoPlayers + tier.coinsFor(2, 1),
            });
        }
        else
        {
            players = 2;
            prizeText?.setLocalizedText(GameSelectionKeys.winTwoPlayers + tier.coinsFor(2, 1));
        }
        entryText?.setLocalizedText(GameSelectionKeys.entry + tier.entryFee);
    }

    /// <summary>The colours whose toggles are on, ascending.</summary>
    public List<int> chosenColours() => Enumerable.Range(0, colorToggles.Count).Where(i => colorToggles[i].isOn).ToList();

    /// <summary>The play button: a new match of the chosen settings becomes the current one and is shown.</summary>
    public void play()
    {
        // A second press while the first match is being handed over would replace it.
        if (isLaunching)
            return;
        if (BoardLogic.currentGame is { } running)
        {
            launcher.leaveMatch(running);
            BoardLogic.currentGame = null;
        }
        setColor();
        store.set(prefColor, selectedColorIndex);
        setPlayerCount();
        setGamemode();
        BoardLogic match;
        switch (currentPanelType)
        {
            case GamePanelType.Computer:
                store.set(prefGamemode, (int)gameMode);
                match = new BoardLogic(players, selectedColorIndex, gameMode, newContext());
                var expert = difficultyToggles.Count > 1 && difficultyToggles[1].isOn;
                store.set(prefDifficulty, expert ? 1 : 0);
                if (expert)
                {
                    foreach (var team in match.teamList.Where(t => t.teamType == TeamType.CG))
                        team.makeCGInfoAndStrategy(TeamStrategy.Expert);
                }
                break;
            case GamePanelType.LocalMultiplayer:
                match = new BoardLogic(chosenColours(), newContext());
                break;
            default:
                if (currentPanelType == GamePanelType.RegularOnline)
                    store.set(prefGamemode, (int)gameMode);
                playOnline();
                return;
        }
        BoardLogic.currentGame = match;
        launching = startWait();
    }

    private void playOnline()
    {
        var client = requestClient;
        if (client == null)
        {
            GameLog.Current.LogWarning("SHOULD NOT HAPPEN: online play without a request client");
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.error, GameSelectionKeys.connectionTimedOut);
            return;
        }
        if (!client.didInitialSetup)
        {
            settingUp = startRoutine(waitForOrbitClientSetup(client, play));
            return;
        }
        if (!coinsSufficient(play))
            return;
        string? code = null;
        if (currentPanelType == GamePanelType.FriendsOnline && joinSection is { activeSelf: true })
        {
            code = (roomTextInputField?.text ?? "").Trim().ToUpperInvariant();
            if (code.Length == 0)
            {
                AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.error, GameSelectionKeys.emptyRoomCode);
                return;
            }
        }
        var match = new BoardLogic(selectedColorIndex, newContext());
        BoardLogic.currentGame = match;
        store.set(prefBet, betTier);
        WorkingScreen.show(GameSelectionKeys.working);
        switch (currentPanelType)
        {
            case GamePanelType.RegularOnline:
                store.set(prefPlayers, players);
                match.makeMatch(players, betTier, gameMode);
                break;
            case GamePanelType.ChallengeOnline:
                if (joinRoomUUID.Length == 0)
                    match.createRoom(isDoubleOrNothing, betTier, gameMode, challengedUUID.Length > 0 ? challengedUUID : null);
                else
                {
                    match.joinRoom(joinRoomUUID, isDoubleOrNothing);
                    // An accepted challenge is a room for two, also at single stakes.
                    match.numberOfPlayers = 2;
                }
                break;
            default:
                if (code != null)
                    match.joinRoom(code, false);
                else
                    match.createRoom(false, betTier, gameMode, null);
                break;
        }
        launching = startWait();
    }

    /// <summary>
    /// Whether the coins pay this panel's entry: the tier's fee (twice for a double-or-nothing
    /// challenge, which the match charges twice), or the entry of the challenge being accepted.
    /// </summary>
    public bool coinsSufficient(Action onCoinsReceived)
    {
        ulong entry;
        if (isAcceptingChallenge)
            entry = entryCoins;
        else
        {
            entry = BetTierData.dataFor(betTier)?.entryFee ?? 0;
            if (currentPanelType == GamePanelType.ChallengeOnline && isDoubleOrNothing)
                entry *= 2;
        }
        return coinsSufficient(world, entry, onCoinsReceived);
    }

    /// <summary>
    /// True when the local player's coins reach <paramref name="entryCoins"/>; otherwise the
    /// "not enough coins" popup, offering a rewarded advert while any are left today and an advert
    /// service is there, which runs <paramref name="onCoinsReceived"/> once the reward is granted.
    /// </summary>
    public static bool coinsSufficient(World world, ulong entryCoins, Action onCoinsReceived)
    {
        var coins = ClientPlayer.myInfo?.coins ?? 0;
        if (coins >= entryCoins)
            return true;
        var reward = MiscPlayerData.nextAdReward();
        if (rewardedAdvert is { } showAdvert && MiscPlayerData.adsLeft > 0 && reward > 0)
        {
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.tooFewCoins, AlertPopup.showNativeAd,
                [GameSelectionKeys.watchAdsToGet + reward], [() => showAdvert(onCoinsReceived)]);
        }
        else
        {
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.tooFewCoins, AlertPopup.showNativeAd);
        }
        return false;
    }

    /// <summary>Shows a rewarded advert and runs its argument once the reward is granted; null where no advert service exists.</summary>
    public static Action<Action>? rewardedAdvert;

    /// <summary>
    /// Shows the working screen, asks for the player's record, and waits until the request client
    /// is set up (at most <see cref="OrbitClient.maxSendRecieveGapTime"/> seconds): then runs
    /// <paramref name="task"/>, else says the connection timed out.
    /// </summary>
    public IEnumerator waitForOrbitClientSetup(OrbitClient client, Action task)
    {
        WorkingScreen.show(GameSelectionKeys.working);
        askForInfo?.Invoke();
        var waited = 0.0;
        while (!client.didInitialSetup && waited < OrbitClient.maxSendRecieveGapTime)
        {
            yield return null;
            waited += clock.deltaTime;
        }
        WorkingScreen.hide();
        settingUp = null;
        if (client.didInitialSetup)
            task();
        else
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.error, GameSelectionKeys.connectionTimedOut);
    }

    /// <summary>The continue button: the saved match of this kind resumes as the current one.</summary>
    public void continueGame()
    {
        if (isLaunching)
            return;
        var key = savedGameKey;
        if (store.get<JsonNode?>(key, null) is not JsonObject record)
        {
            refresh();
            return;
        }
        BoardLogic match;
        try
        {
            match = new BoardLogic(record, newContext());
        }
        catch (InvalidDataException e)
        {
            // An unreadable save is set aside instead of failing every time the button is pressed.
            GameLog.Current.LogWarning("saved match " + key + " dropped: " + e.Message);
            store.set(key, null);
            store.flush();
            refresh();
            AlertPopup.showAlert(world, AlertType.Error, GameSelectionKeys.error, GameSelectionKeys.savedMatchUnreadable);
            return;
        }
        if (BoardLogic.currentGame is { } running && running != match)
            launcher.leaveMatch(running);
        BoardLogic.currentGame = match;
        launching = startWait();
    }

    // The wait outlives this panel, which closes (and may destroy itself) before the match is shown.
    private Routine startWait()
    {
        var host = (Component?)MUtils.getMainCanvas(world)?.getComponent<Canvas>() ?? this;
        return host.startRoutine(waitForRoomStart(world, launcher, assets));
    }

    /// <summary>
    /// Waits until the current match can be shown: a failed room goes back to the menu; a match
    /// waiting for its start closes the selection panels and the menu and is handed to the game
    /// screen, where an online room waits behind its waiting room until the server starts it.
    /// </summary>
    public static IEnumerator waitForRoomStart(World world, IMatchLauncher launcher, AssetStore? assets = null)
    {
        while (BoardLogic.currentGame is { gameState: GameState.WaitingForRoomStart })
            yield return null;
        var match = BoardLogic.currentGame;
        if (match == null)
            yield break;
        switch (match.gameState)
        {
            case GameState.RoomStartFailed:
                match.quit();
                BoardLogic.currentGame = null;
                WorkingScreen.hide();
                launcher.openMenu();
                yield break;
            case GameState.WaitingForGameStart:
            // The last seat of a room: its start can come in the same read as the room itself.
            case GameState.Playing when match.gameType == GameType.Online:
                launcher.stopMusic();
                closeSelectionPanels(world);
                launcher.closeMenu();
                yield return Wait.seconds(0.2f);
                WorkingScreen.hide();
                if (BoardLogic.currentGame != match)
                    yield break;
                launcher.showMatch(match);
                if (match.gameType == GameType.Online)
                    launcher.whenShown(() => WaitingRoomUI.show(world, match, launcher, assets));
                yield break;
        }
    }

    private static void closeSelectionPanels(World world)
    {
        foreach (var panel in world.findAll<CoreGameSelectionUI>())
        {
            if (!panel.isDestroyed && panel.animator is { isDestroyed: false } a && a.node.activeInHierarchy)
                a.close();
        }
    }
}
