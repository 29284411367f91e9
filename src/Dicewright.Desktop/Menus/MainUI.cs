using System.Collections;
using System.Globalization;
using System.Reflection;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus;

/// <summary>
/// The main menu: opens the store, picks the language (asking on the first run), rebuilds the
/// tables from the store, fills the header from the stored player record, opens the menu's
/// panels and asks before the game closes. With the start-up flow it shows the connecting panel,
/// the link's state and the live player counts, refreshes the header on the server's answers and
/// keeps panels that need the server behind the connecting panel until the first answer.
/// </summary>
internal sealed class MainUI : Component, IBackHandler
{
    public const string myInfoKey = "ma_info_2.0";

    public Image? profilePictureDisplay;
    public Text? usernameText;
    public Text? rankText;
    public Text? coinsText;
    public Text? gemsText;
    public UIAnimator? localizationPanel;
    public List<Image> LanguageButtons = [];
    public Rgba defaultColor = new(0.93f, 0.91f, 1f);
    public Rgba selectedColor = MenuArt.gold;
    public ulong prevCoins;
    public AssetStore assets = null!;
    public Action quit = () => { };

    /// <summary>The start-up against the server; without it (screenshot runs) the menu plays on the stored record alone.</summary>
    public StartupFlow? flow;
    public UIAnimator? connectPanel;
    public Text? connectText;
    public Button? closeButton;
    public Text? closeButtonText;
    public Text? statusText;
    public Image? statusDot;
    public Text? livePlayersText;
    private LinkStatus? shownStatus;

    /// <summary>The panels the menu's buttons open, by button name.</summary>
    public Dictionary<string, UIAnimator> panels { get; } = new(StringComparer.Ordinal);

    private IPrefs prefs => LUtils.prefs!;

    /// <summary>The store, the language table and the cached tables, each once per run.</summary>
    public static void startUp(AssetStore assets)
    {
        if (LUtils.prefs == null)
        {
            LUtils.upgradeStorage();
            LUtils.initializeEncPrefs();
        }
        loadLanguageTable(assets);
        CachedTables.loadFromStore();
    }

    /// <summary>The language table, once per run, in the stored language (the first without a store).</summary>
    /// <summary>
    /// The version the language cache is kept for: the program's, and a fingerprint of the table
    /// it ships, since an update that adds texts keeps the assembly version (the cache then lacked
    /// the new rows and showed their keys).
    /// </summary>
    public static string appVersionFor(string tablePath)
    {
        var version = Assembly.GetExecutingAssembly().GetName().Version?.ToString() ?? "0";
        if (!File.Exists(tablePath))
            return version;
        var hash = System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(tablePath));
        return version + "+" + Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
    }

    public static void loadLanguageTable(AssetStore assets)
    {
        if (LangaugeManager.manager == null)
        {
            LangaugeManager m;
            try
            {
                m = LangaugeManager.loadLanguageManager(new LocalisationSetup
                {
                    tablePath = Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName),
                    dataFolder = DevicePlatform.Current.persistentDataPath,
                    appVersion = appVersionFor(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)),
                    prefs = LUtils.prefs,
#if DEBUG
                    debugBuild = true,
#endif
                    fonts = assets.font,
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without its table the menu still runs and shows the keys.
                GameLog.Current.LogError("the language table cannot be read: " + e.Message);
                m = new LangaugeManager("key\tEnglish\nfont\t" + MenuArt.displayFont + "\nscale\t1\n", assets.font);
                LangaugeManager.manager = m;
            }
            m.selectLanguage(LUtils.prefs?.get(LangaugeManager.selectedLanguageKey, 0) ?? 0);
        }
        // Rank names inside other texts (the rank-up title) in the selected language.
        Rank.localiser = static key => LangaugeManager.manager?[key] ?? key;
    }

    /// <summary>An interstitial is due at the next return to the menu: set at every match end, cleared once one is accepted for showing.</summary>
    public static bool showAdOnMenu;

    /// <summary>Whether a banner already up may stay while the menu is open.</summary>
    public bool showBannerAtHome;

    /// <summary>The advert layer of the menu: the banner goes unless kept, and an interstitial when one is due.</summary>
    private void menuAdverts()
    {
        if (!showBannerAtHome)
            UIKitHost.current.hideBanner();
        if (showAdOnMenu && Ads.UniAds.shared is { } ads)
            ads.showAd(Ads.AdType.Interstitial, _ =>
            {
                if (Core.Rules.BoardLogic.currentGame != null)
                    return false;
                showAdOnMenu = false;
                return true;
            }, null);
        // Back from a match without an advert due: a tip now and then.
        else if (menuStarts++ > 0)
            RandomTips.instance?.ShowTip(world);
    }

    private static int menuStarts;

    protected override void start()
    {
        menuAdverts();
        if (!prefs.has(LangaugeManager.selectedLanguageKey))
            OpenLocalizationPanel();
        var m = LangaugeManager.manager;
        if (m != null)
        {
            m.attach(world);
            m.addLanguageChangeCallback(setInfo);
            m.addLanguageChangeCallback(refreshConnectPanel);
        }
        if (flow is { } f)
        {
            f.panelChanged += refreshConnectPanel;
            f.headerChanged += setInfo;
            f.gotInfo += onInfoAnswer;
            // The flow started before the menu existed: catch up on what it already did.
            setInfo();
            refreshConnectPanel();
            refreshStatus();
            if (f.linkStatus == LinkStatus.Online)
            {
                onGotInfo();
                // Back from a match: coins won, the counts and the buddies have moved on meanwhile.
                if (f.infoAge >= returnRefreshSeconds)
                    f.refreshInfo();
                LeaderboardPanel.Leaderboard.markStale();
            }
        }
        else
        {
            loadOffline();
        }
        SoundManager.manager?.playMusic(SoundManager.gameMusic);
        // Back from a match (or a start after one): what was played offline goes out now, and a
        // rank the wins reached is announced.
        if (flow is { client.didInitialSetup: true } online)
            online.client.checkToUpdateOfflineUsage(false);
        checkForRankChange();
        // A challenge accepted on a match's end screen goes on here.
        if (BuddiesPanel.PushScreens.acceptedFromMatch is { } invite)
        {
            BuddiesPanel.PushScreens.acceptedFromMatch = null;
            BuddiesPanel.PushScreens.openChallenge(world, assets, invite);
        }
        setButtonColor(m?.selectedLanguageIndex ?? 0);
    }

    protected override void onDestroy()
    {
        LangaugeManager.manager?.removeLanguageChangeCallback(setInfo);
        LangaugeManager.manager?.removeLanguageChangeCallback(refreshConnectPanel);
        if (flow is { } f)
        {
            f.panelChanged -= refreshConnectPanel;
            f.headerChanged -= setInfo;
            f.gotInfo -= onInfoAnswer;
        }
    }

    /// <summary>An info answer older than this when the menu is built again (back from a match) is asked for again.</summary>
    public const float returnRefreshSeconds = 5;

    /// <summary>What the menu refreshes after the server's info answer (which the request client follows with the buddy lists): the header, the link state and the live player counts.</summary>
    public void onGotInfo()
    {
        setInfo();
        refreshStatus();
        setLivePlayers();
    }

    // An answer while the menu is up may bring the wins of the match just played (the refresh on
    // returning): the rank they reached is announced then, not at the next return.
    private void onInfoAnswer()
    {
        onGotInfo();
        checkForRankChange();
    }

    /// <summary>The live count of online players beside "Play Online" and on the online panel, once the server has sent one.</summary>
    public void setLivePlayers()
    {
        var count = "_xPlayers_" + OnlinePlayers.onlineMultiplayer.ToString(CultureInfo.InvariantCulture);
        if (livePlayersText != null)
        {
            livePlayersText.setLocalizedText(count);
            livePlayersText.node.parent!.setActive(true);
        }
        foreach (var panel in world.findAll<GameSelection.CoreGameSelectionUI>())
        {
            if (panel.currentPanelType != GameSelection.GamePanelType.RegularOnline || panel.playersOnlineText is not { } text)
                continue;
            text.setLocalizedText(count);
            text.node.parent?.setActive(true);
        }
    }

    /// <summary>The connecting panel's button.</summary>
    public void cancelConnect()
    {
        SoundManager.manager?.playButtonClickSfx();
        if (flow != null)
            flow.cancelConnect();
        else
            connectPanel?.close();
    }

    /// <summary>The link's light: while not online it shows the connecting panel, and asks the server again unless a request is on its way.</summary>
    public void reconnect()
    {
        if (flow == null || flow.linkStatus == LinkStatus.Online)
            return;
        SoundManager.manager?.playButtonClickSfx();
        if (flow.connectState == ConnectState.NotConnecting)
            flow.attemptToSendInfoRequest(true);
        else
            flow.openOnlinePanel(static () => { });
    }

    /// <summary>
    /// The own card's "new player", confirmed: the lists and the banner of this player go, the flow
    /// registers a new one, and the menu is built again around it.
    /// </summary>
    public void startNewPlayer()
    {
        if (flow is null)
            return;
        UIKitHost.current.hideBanner();
        BuddiesPanel.BuddiesUI.resetLists();
        LeaderboardPanel.Leaderboard.forgetRunList();
        prefs.set(announcedRankKey, null);
        flow.startNewPlayer();
        world.loadScene(MainMenuScene.sceneName);
    }

    /// <summary>Opens a panel that needs the server through <paramref name="open"/>, once the link is up.</summary>
    public void openOnline(Action open)
    {
        SoundManager.manager?.playButtonClickSfx();
        if (flow == null)
            open();
        else
            flow.openOnlinePanel(open);
    }

    /// <summary>Opens a panel that needs the server: at once when the link is up, else behind the connecting panel.</summary>
    public void openOnlinePanel(UIAnimator animator)
    {
        SoundManager.manager?.playButtonClickSfx();
        if (flow == null)
            bringUp(animator);
        else
            flow.openOnlinePanel(() => bringUp(animator));
    }

    /// <summary>Brings the connecting panel in line with the flow's: shown or not, its text and its button.</summary>
    public void refreshConnectPanel()
    {
        if (flow == null || connectPanel == null)
            return;
        var model = flow.panel;
        var node = connectPanel.node;
        if (model.shown)
        {
            if (!node.activeSelf)
            {
                if (model.animated)
                    connectPanel.open();
                else
                    showAtOnce(connectPanel);
            }
            else if (connectPanel.isClosing())
            {
                connectPanel.open();
            }
            node.setAsLastSibling();
            // The first run's language question stays in front: it is answered before anything else.
            if (localizationPanel is { } lp && lp.node.activeSelf && !lp.isClosing())
                lp.node.setAsLastSibling();
        }
        else if (node.activeSelf)
        {
            connectPanel.close();
        }
        if (connectText != null)
            setCompactText(connectText, model.text);
        if (closeButtonText != null)
            setCompactText(closeButtonText, model.buttonText);
        if (closeButton != null)
            closeButton.interactable = model.buttonEnabled;
        refreshStatus();
    }

    // A panel shown without its opening animation, at its rest pose even after an earlier close
    // left it shrunk and faded.
    private static void showAtOnce(UIAnimator animator)
    {
        animator.node.setActive(true);
        animator.begin();
        foreach (var a in animator.animations)
        {
            a.node.position = a.originalPosition;
            a.node.localScale = a.originalScale;
            if (a.node.getComponent<Graphic>() is { } g)
                g.color = a.originalColor;
        }
    }

    /// <summary>
    /// A compact text whose one value may itself be a key ("_connectionFailed2__errorConnect") or
    /// a server's text with "_" in it: the value is translated or kept whole, not split.
    /// </summary>
    public static void setCompactText(Text text, string compact)
    {
        var split = compact.Length > 1 && compact[0] == '_' ? compact.IndexOf('_', 1) : -1;
        if (split < 0)
        {
            text.setLocalizedText(compact);
            return;
        }
        var m = LangaugeManager.manager;
        if (m == null)
        {
            text.setLocalizedText(compact);
            return;
        }
        var value = compact[(split + 1)..];
        if (value.Length > 1 && value[0] == '_' && value.IndexOf('_', 1) < 0)
            value = m[value[1..]];
        // Set as finished text: the menu renders it again itself when the language changes.
        text.setLocalizedText(m[compact[1..split], value]);
    }

    /// <summary>The small online/offline light in the header, updated when the link's state changes.</summary>
    private void refreshStatus()
    {
        if (flow == null || statusText == null)
            return;
        var status = flow.linkStatus;
        if (shownStatus == status)
            return;
        shownStatus = status;
        statusText.node.parent!.setActive(true);
        statusText.setLocalizedText(status switch
        {
            LinkStatus.Online => "_online",
            LinkStatus.Connecting => "_connecting",
            _ => "_offline",
        });
        if (statusDot != null)
            statusDot.color = status switch
            {
                LinkStatus.Online => MenuArt.green,
                LinkStatus.Connecting => MenuArt.gold,
                _ => MenuArt.red,
            };
    }

    /// <summary>The stored record, or a fresh guest one, as the local player; then the header.</summary>
    public bool loadOffline()
    {
        var stored = prefs.has(myInfoKey) ? PlayerInfo.fromJson(prefs.get<System.Text.Json.Nodes.JsonNode?>(myInfoKey, null)) : null;
        ClientPlayer.myInfo = stored ?? ClientPlayer.myInfo ?? new PlayerInfo { uuid = "Guest" };
        setInfo();
        return stored != null;
    }

    public void setInfo() => setInfo(false, null);

    public void setInfo(bool doAnim, UIAnimator? uianim)
    {
        var me = ClientPlayer.myInfo;
        if (me == null)
            return;
        usernameText?.setLiteral(me.uuid);
        if (profilePictureDisplay != null && assets != null)
            profilePictureDisplay.sprite = assets.sprite("avatar_" + avatarIndex(me.profilePictureUrl)) ?? profilePictureDisplay.sprite;
        rankText?.setLocalizedText("_" + Ranks.computeRank(me.wins).localisedNameKey());
        if (coinsText != null)
        {
            if (doAnim && me.coins > prevCoins && CoinsAnimator.instance is { } coins)
                coins.AddCoins(coinsText, (long)prevCoins, (long)me.coins, uianim);
            else
                coinsText.text = me.coins.ToString("N0", CultureInfo.InvariantCulture);
        }
        if (gemsText != null)
            gemsText.text = me.gems.ToString("N0", CultureInfo.InvariantCulture);
        prevCoins = me.coins;
    }

    // "ppIndex" + n names built-in avatar n; a web picture waits for the picture loader.
    private static int avatarIndex(string? url)
        => url != null && url.StartsWith("ppIndex", StringComparison.Ordinal)
           && int.TryParse(url.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Joins the room of a link through the friends panel, as if its code was typed there.</summary>
    public void joinRoom(string roomCode)
    {
        var friends = world.findAll<GameSelection.CoreGameSelectionUI>().FirstOrDefault(p => !p.isDestroyed && p.currentPanelType == GameSelection.GamePanelType.FriendsOnline);
        if (friends is null)
            return;
        bringUp(friends.animator);
        startRoutine(joinOnceOpen(friends, roomCode));
    }

    // The panel settles on its creating section as it opens; the join section is chosen after that.
    private static IEnumerator joinOnceOpen(GameSelection.CoreGameSelectionUI friends, string roomCode)
    {
        yield return Wait.seconds(0.5f);
        if (friends.isDestroyed)
            yield break;
        if (friends.node.find("FriendCreation/JoinButton")?.getComponent<Toggle>() is { } join)
            join.isOn = true;
        if (friends.roomTextInputField is { } field)
            field.text = roomCode;
        yield return null;
        friends.playButton?.click();
    }

    /// <summary>The rank last announced (or found on the first run), so a rank-up is shown once.</summary>
    public const string announcedRankKey = "announced_rank";

    public RewardsPanel.RankUpPanel? rankUpPanel;

    /// <summary>
    /// The rank the player's wins give, against the one last announced: the new and the previous
    /// rank when it rose, else null. The first run remembers the rank without announcing it.
    /// </summary>
    public static (Rank now, Rank before)? rankChange(IPrefs prefs, PlayerInfo me)
    {
        if (Ranks.ranks is not { Length: > 0 } ladder)
            return null;
        me.computeRank();
        var announced = prefs.get(announcedRankKey, 0);
        prefs.set(announcedRankKey, me.rank.number);
        if (announced == 0 || me.rank.number <= announced)
            return null;
        var before = ladder.FirstOrDefault(r => r.number == announced);
        return (me.rank, before.adRewards is null ? me.rank : before);
    }

    /// <summary>Plays "LevelUp" and shows the rank-up window when the player's rank rose since the last announcement.</summary>
    public bool checkForRankChange()
    {
        if (ClientPlayer.myInfo is not { } me || rankChange(prefs, me) is not { } change)
            return false;
        SoundManager.manager?.playSfx("LevelUp");
        if (rankUpPanel is { } panel)
        {
            panel.showRankUp(change.now, change.before);
            panel.node.setAsLastSibling();
        }
        AnalyticsHandler.LogEvent(EventCategory.player_profile, "ranked_up",
            new Dictionary<string, string> { ["new_rank"] = change.now.number.ToString(CultureInfo.InvariantCulture) });
        prefs.flush();
        return true;
    }

    /// <summary>The panels that need the server: they open through <see cref="openOnlinePanel"/>.</summary>
    public HashSet<UIAnimator> serverPanels { get; } = [];

    /// <summary>Opens a panel of the menu; one that needs the server waits behind the connecting panel until the first answer.</summary>
    public void openSettingPanel(UIAnimator animator)
    {
        if (serverPanels.Contains(animator))
        {
            openOnlinePanel(animator);
            return;
        }
        SoundManager.manager?.playButtonClickSfx();
        bringUp(animator);
    }

    private static void bringUp(UIAnimator animator)
    {
        animator.open();
        animator.node.setAsLastSibling();
    }

    protected override void update()
    {
        refreshStatus();
        // The menu on screen keeps asking now and then, so what it shows follows the server.
        if (flow is { linkStatus: LinkStatus.Online } f && f.infoAge >= StartupFlow.refreshSeconds)
            f.refreshInfo();
        // A room link waits for the server link and for no match being set up.
        if (flow is { linkStatus: LinkStatus.Online } linked && Core.Rules.BoardLogic.currentGame is null && linked.links.nextRoom() is { } code)
            joinRoom(code);
    }

    /// <summary>
    /// The back key when no layer of the menu took it: the quit prompt, unless a panel that closes
    /// on the key is open somewhere (it is that panel's press).
    /// </summary>
    public bool onBack()
    {
        if (UIAnimator.openAnimators.Count > 0)
            return false;
        quitGame();
        return true;
    }

    /// <summary>The back key on the first run's language question: the first language is taken.</summary>
    public bool languagePanelBack()
    {
        SetNewLanguage(0);
        CloseLocalizationPanel();
        return true;
    }

    /// <summary>The back key on the connecting panel: it closes where its own button would close it, else the key goes on.</summary>
    public bool connectPanelBack()
    {
        var closes = flow == null || flow.connectState is ConnectState.NotConnecting or ConnectState.ConnectingCancellable;
        if (!closes || closeButton is { interactable: false })
            return false;
        cancelConnect();
        return true;
    }

    public void quitGame()
    {
        // Quitting stands apart from staying, so a hurried click does not close the game.
        AlertPopup.showAlert(world, AlertType.HorizontalButtons, "_areYouSure", AlertPopup.showNativeAd, ["_yes", "_no"],
            [() => startRoutine(closing()), null], buttonColors: [UIKit.UISkin.destructiveButtonColor, UIKit.UISkin.cancelButtonColor]);
    }

    private IEnumerator closing()
    {
        AnalyticsHandler.LogEvent(EventCategory.none, "quit_app", null);
        yield return Wait.seconds(0.5f);
        LUtils.prefs?.flush();
        quit();
    }

    public void SetNewLanguage(int index)
    {
        var m = LangaugeManager.manager;
        if (m == null)
            return;
        m.selectLanguage(index);
        prefs.set(LangaugeManager.selectedLanguageKey, m.selectedLanguageIndex);
        prefs.flush();
        setButtonColor(m.selectedLanguageIndex);
    }

    public void OpenLocalizationPanel()
    {
        if (localizationPanel == null)
            return;
        setButtonColor(LangaugeManager.manager?.selectedLanguageIndex ?? 0);
        localizationPanel.open();
        localizationPanel.node.setAsLastSibling();
    }

    public void CloseLocalizationPanel() => localizationPanel?.close();

    public void setButtonColor(int index)
    {
        for (var i = 0; i < LanguageButtons.Count; i++)
            LanguageButtons[i].color = i == index ? selectedColor : defaultColor;
    }
}
