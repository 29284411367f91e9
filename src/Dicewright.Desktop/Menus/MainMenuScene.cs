/*
 * Assembles the main menu under one canvas and connects its buttons to the panels they open. The
 * build method runs the whole sequence: it creates the layers, lets helpers add the header, centre
 * art and buttons, then builds each panel and attaches its handlers. A dictionary of buttons keyed
 * by node name links the steps, and the same names key most of the panels registered in MainUI,
 * which receives the texts, images and panels it works with. Order matters twice over: later
 * siblings are drawn over earlier ones, and later steps look up buttons, panels and fields that
 * earlier steps filled in.
 */
using Dicewright.Core.Data;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus;

/// <summary>Builds the main menu scene: the canvas with its game and menu layers, the header, the buttons and their panels.</summary>
internal static class MainMenuScene
{
    public const string sceneName = "MainMenu";

    /// <summary>The buttons whose panels need the server: they wait behind the connecting panel until the first answer.</summary>
    private static readonly HashSet<string> serverPanels = new(StringComparer.Ordinal) { "OnlineButton", "Leaderboard", "BuddiesCounter" };

    /// <summary>
    /// A null flow means the menu runs without a server link. The steps that use it then either
    /// skip their wiring or do nothing when called, so any new use of it here needs the same check.
    /// </summary>
    public static void build(World world, AssetStore assets, Action quit, Services.StartupFlow? flow = null)
    {
        AnimationController.ensure(world);
        MainUI.startUp(assets);

        var canvas = world.createUINode("MainCanvas");
        canvas.tag = MUtils.mainCanvasTag;
        canvas.addComponent<Canvas>();
        // The game layer is created before the menu layer, so the menu is drawn over it.
        var gameLayer = canvas.createUIChild("GameUI");
        gameLayer.rect!.stretch();
        var menu = canvas.createUIChild("MenuUI");
        menu.rect!.stretch();

        var bg = MenuWidgets.image(menu, "BG", assets.sprite("background"), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        bg.raycastTarget = false;
        var main = menu.addComponent<MainUI>();
        main.assets = assets;
        main.quit = quit;
        main.flow = flow;

        // The helpers fill this under each button's node name, and the wiring below indexes it by
        // the same names. A name that does not match throws while the menu is being built, not at
        // the first press.
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        // The header comes first because it fills the "PPContainer" entry and MainUI's coinsText,
        // which the card wiring and the coin effect rely on further down.
        buildHeader(menu, main, assets, buttons);
        buildCentre(menu, assets);
        buildButtons(menu, assets, buttons);
        livePlayers(menu, main, assets);
        // Before the panels, so every panel's dimmer covers them.
        if (Ads.AdsUI.instance is { isDestroyed: false } adsUI)
            advertButtons(menu, main, assets, adsUI, flow);
        var leaderboard = LeaderboardPanel.LeaderboardLayout.build(menu, assets);
        // The panel is registered under the name of the button that opens it; the loop over the
        // server panels near the end depends on that match.
        main.panels["Leaderboard"] = leaderboard.animator!;
        buttons["Leaderboard"].onClick.add(() => main.openSettingPanel(leaderboard.animator!));
        // The header's picture opens the player's own card, the one the leaderboard's rows open.
        var profile = leaderboard.profile!;
        main.panels["PPContainer"] = profile.animator!;
        buttons["PPContainer"].onClick.add(() =>
        {
            // Until the player's own record is known there is nothing to show, so the press does
            // nothing and makes no sound.
            if (ClientPlayer.myInfo is not { } me)
                return;
            SoundManager.manager?.playButtonClickSfx();
            profile.show(me);
        });
        // The own card edits the profile and shows the ladder.
        var editor = ProfileEditor.EditPPUI.build(menu, assets);
        main.panels[ProfileEditor.EditPPUI.panelName] = editor.editProfileSection!;
        // The editor has no menu button and so is not in the static name set; it is added to the
        // server panels by hand, and its action goes through openOnline.
        main.serverPanels.Add(editor.editProfileSection!);
        // The card's button calls whatever this field holds at the moment of the press, so it can
        // be assigned after the card has been built.
        profile.editProfile = () => main.openOnline(editor.open);
        // A saved profile shows in three places: the header is refreshed, the leaderboard's kept
        // list is dropped, and the card is filled again if it is open.
        editor.saved = () =>
        {
            main.setInfo();
            LeaderboardPanel.Leaderboard.forgetRunList();
            // A closed card is left alone, since show fills it before opening it. For an open one,
            // set replaces the content without playing the opening again or changing the window
            // order.
            if (ClientPlayer.myInfo is { } me && profile.animator!.node.activeSelf)
                profile.set(me);
        };
        var ranks = RewardsPanel.RanksPanel.build(menu, assets);
        main.panels[RewardsPanel.RanksPanel.panelName] = ranks.animator!;
        // The card's set method stores the record in info before it creates the ranks button, so
        // the ladder normally opens for the record on display; the player's own record is the
        // fallback.
        profile.openRanks = () => ranks.show(profile.info ?? ClientPlayer.myInfo!);
        if (flow is not null)
        {
            // The card asks for this each time it sets up its own actions. A result of 0 gives a
            // working new player button, while 5 gives a grey, disabled one with the key
            // "_waitXHours_5".
            profile.hoursUntilNewPlayer = flow.newAccountWaitHours;
            // Labels and actions are paired by position: the first button starts the new player,
            // and the null beside "_cancel" means that button has no action of its own.
            profile.newPlayer = () => UIKit.Popups.AlertPopup.showAlert(world, UIKit.Popups.AlertType.HorizontalButtons, "_areYouSure", "_newAccountMessage",
                ["_newAccount", "_cancel"], [() => main.startNewPlayer(), null]);
        }
        var rewards = RewardsPanel.RewardsLayout.build(menu, main, assets, buttons["Rewards"].node);
        main.panels["Rewards"] = rewards.animator!;
        buttons["Rewards"].onClick.add(() => main.openSettingPanel(rewards.animator!));
        // No button is wired to the rank-up panel here; MainUI gets it in a field of its own as
        // well as in the panel list.
        main.rankUpPanel = RewardsPanel.RankUpPanel.build(menu, assets);
        main.panels[RewardsPanel.RankUpPanel.panelName] = main.rankUpPanel.animator!;
        // Every match starts from a selection panel: online, against the computer, between people here.
        var launcher = new GameSelection.SceneMatchLauncher(world, GameUI.GameScene.sceneName, sceneName);
        // The three modes differ only in button name and panel type. Of these names only
        // "OnlineButton" is in serverPanels, so the computer and local games are not put behind
        // the connecting panel.
        foreach (var (button, type) in new[] { ("OnlineButton", GameSelection.GamePanelType.RegularOnline), ("ComputerButton", GameSelection.GamePanelType.Computer), ("LocalButton", GameSelection.GamePanelType.LocalMultiplayer) })
        {
            var selection = GameSelection.CoreGameSelectionUI.makeGameSelectionUI(type, menu, false, assets, launcher);
            main.panels[button] = selection.animator;
            // The selection variable is declared inside the loop, so each handler keeps its own
            // panel and not the last one made.
            buttons[button].onClick.add(() => main.openSettingPanel(selection.animator));
        }
        // The last argument is the parent of the buddies button, not the button itself, so the
        // layout receives the node that holds it.
        var buddies = BuddiesPanel.BuddiesLayout.build(menu, assets, launcher, buttons["BuddiesCounter"].node.parent);
        // The leaderboard's buddies tab ranks the buddy list the buddies panel keeps.
        LeaderboardPanel.Leaderboard.buddies = () => BuddiesPanel.BuddiesUI.userBuddies;
        main.panels["BuddiesCounter"] = buddies.animator!;
        buttons["BuddiesCounter"].onClick.add(() => main.openSettingPanel(buddies.animator!));
        // The friends room opens from the online panel.
        var friends = GameSelection.CoreGameSelectionUI.makeGameSelectionUI(GameSelection.GamePanelType.FriendsOnline, menu, false, assets, launcher);
        main.panels["FriendsPanel"] = friends.animator;
        // This panel is reached from another panel and has no menu button, so the loop over
        // serverPanels would miss it; it is added directly.
        main.serverPanels.Add(friends.animator);
        // The search finds only panels that already exist, so it has to stay after the three mode
        // panels and the friends panel have been made.
        foreach (var panel in world.findAll<GameSelection.CoreGameSelectionUI>())
        {
            // Without a flow the request is simply skipped.
            panel.askForInfo = () => flow?.attemptToSendInfoRequest(false);
            if (panel.currentPanelType == GameSelection.GamePanelType.RegularOnline)
            {
                // The online panel closes itself before the friends room opens, so the two are not
                // left open on top of each other.
                var online = panel.animator;
                panel.openFriendsPanel = () =>
                {
                    online.close();
                    main.openSettingPanel(friends.animator);
                };
            }
        }
        var spinner = SpinnerScreen.SpinnerScreenBuilder.build(menu, assets, from => main.setInfo(true, from), flow);
        main.panels["DiceButton"] = spinner.spinnerScreen;
        buttons["DiceButton"].onClick.add(() => main.openSettingPanel(spinner.spinnerScreen));
        var settings = SettingsPanel.build(menu, main, assets).animator!;
        main.panels["Setting"] = settings;
        buttons["Setting"].onClick.add(() => main.openSettingPanel(settings));
        // The language panel goes into a field of its own and not into the panel list; the
        // header's language button opens it through MainUI.
        main.localizationPanel = languagePanel(menu, main, assets);
        coinEffect(menu, main, assets);
        // Runs after the panels are registered, because looking up a name that is not yet in
        // main.panels would throw. A name added to serverPanels therefore needs a registered panel
        // too.
        foreach (var button in serverPanels)
            main.serverPanels.Add(main.panels[button]);
        // Created after the other panels, so it comes later among the menu's children and is drawn
        // in front of them.
        connectingPanel(menu, main, assets);

        // On a root of its own: keeping a node keeps its whole root, and the menu itself must go
        // with its scene, or every return to the menu would stack another one.
        if (!world.findAll<SoundManager>().Any())
            world.keepAcrossScenes(SoundManager.create(world.createNode("Sounds")).node);
        WorkingScreen.create(canvas);
        // The request client's failures show in the kit's popups from now on.
        if (flow is { host: null })
            flow.host = new UIKitOrbitClientHost(world);
    }

    private static void buildHeader(Node menu, MainUI main, AssetStore assets, Dictionary<string, Button> buttons)
    {
        // Anchored to the top, where a negative offset moves down, so the notch height is
        // subtracted: a notch of 40 puts the header at -58.
        var header = MenuWidgets.image(menu, "MyInfoContainer", assets.sprite("panel"), new Rgba(0.16f, 0.1f, 0.42f, 0.72f), AnchorPreset.TopCenter,
            new Vector2(0, -18 - MUtils.notchTopSpace()), new Vector2(684, 176));
        header.pixelsPerUnitMultiplier = 1.3f;
        header.raycastTarget = false;

        // The gold circle is both the frame and the button. The white ring on it is 124 wide
        // against 138, which leaves a gold edge of 7, and the square picture's diagonal of about
        // 122 still fits inside the ring. Ring and picture ignore the pointer so that presses
        // reach the circle.
        var pp = MenuWidgets.image(header.node, "PPContainer", assets.sprite("circle"), MenuArt.gold, AnchorPreset.MiddleLeft, new Vector2(18, 0), new Vector2(138, 138));
        var ppButton = pp.node.addComponent<Button>();
        var ring = MenuWidgets.image(pp.node, "Ring", assets.sprite("circle"), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(124, 124));
        ring.raycastTarget = false;
        main.profilePictureDisplay = MenuWidgets.image(ring.node, "Picture", assets.sprite("avatar_0"), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(86, 86));
        main.profilePictureDisplay.raycastTarget = false;
        buttons[ppButton.node.name] = ppButton;

        main.usernameText = MenuWidgets.text(header.node, "Username", "", assets.font(MenuArt.bodyFont), 36, Rgba.white, AnchorPreset.TopLeft, new Vector2(174, -12), new Vector2(330, 50), TextAnchor.MiddleLeft);
        main.usernameText.wrap = false;
        main.usernameText.shadowColor = new Rgba(0, 0, 0, 0.3f);
        var rankBadge = MenuWidgets.image(header.node, "RankBadge", assets.sprite("panel"), new Rgba(1f, 0.84f, 0.29f, 0.22f), AnchorPreset.TopLeft, new Vector2(170, -62), new Vector2(250, 40));
        rankBadge.pixelsPerUnitMultiplier = 3f;
        rankBadge.raycastTarget = false;
        main.rankText = MenuWidgets.text(rankBadge.node, "Rank", "", assets.font(MenuArt.displayFont), 24, MenuArt.gold, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-16, 0));
        main.rankText.wrap = false;
        main.rankText.bestFit = true;
        main.rankText.maxFontSize = 24;

        main.coinsText = MenuWidgets.pill(header.node, "Coins", assets, "glyph_coin", AnchorPreset.BottomLeft, new Vector2(170, 14), 230);
        main.gemsText = MenuWidgets.pill(header.node, "Gems", assets, "glyph_gem", AnchorPreset.BottomLeft, new Vector2(414, 14), 160);

        var lang = MenuWidgets.image(header.node, "LanguageButton", assets.sprite("button"), MenuArt.blue, AnchorPreset.TopRight, new Vector2(-16, -18), new Vector2(150, 60));
        lang.pixelsPerUnitMultiplier = 2.2f;
        lang.node.addComponent<Button>().onClick.add(main.OpenLocalizationPanel);
        var langText = MenuWidgets.text(lang.node, "Label", "_language", assets.font(MenuArt.displayFont), 24, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 3), new Vector2(-16, -8));
        langText.bestFit = true;
        langText.maxFontSize = 24;
        langText.wrap = false;

        // The link's light under the language button; hidden when the menu runs without a server link.
        var status = header.node.createUIChild("LinkStatus");
        status.rect!.place(AnchorPreset.TopRight, new Vector2(-16, -84), new Vector2(150, 24));
        // The clear image draws nothing but gives the retry button an area to press.
        status.addComponent<Image>().color = Rgba.clear;
        var retry = status.addComponent<Button>();
        // White in all three states keeps the tint neutral, so hovering and pressing do not change
        // the look.
        retry.normalColor = retry.highlightedColor = retry.pressedColor = Rgba.white;
        retry.onClick.add(main.reconnect);
        main.statusDot = MenuWidgets.image(status, "Dot", assets.sprite("circle"), MenuArt.gold, AnchorPreset.MiddleLeft, new Vector2(6, 0), new Vector2(16, 16));
        main.statusDot.raycastTarget = false;
        main.statusText = MenuWidgets.text(status, "Text", "_connecting", assets.font(MenuArt.bodyFont), 18, Rgba.white, AnchorPreset.StretchAll, new Vector2(14, 0), new Vector2(-28, 0), TextAnchor.MiddleLeft);
        main.statusText.wrap = false;
        main.statusText.bestFit = true;
        main.statusText.maxFontSize = 18;
        main.statusText.raycastTarget = false;
        status.setActive(false);
    }

    /// <summary>The count of players online, above "Play Online"; shown once the server has sent it.</summary>
    private static void livePlayers(Node menu, MainUI main, AssetStore assets)
    {
        var pill = MenuWidgets.image(menu, "LivePlayers", assets.sprite("panel"), new Rgba(0.08f, 0.05f, 0.25f, 0.55f), AnchorPreset.BottomCenter, new Vector2(0, 444), new Vector2(300, 40));
        pill.pixelsPerUnitMultiplier = 3f;
        pill.raycastTarget = false;
        var dot = MenuWidgets.image(pill.node, "Dot", assets.sprite("circle"), MenuArt.green, AnchorPreset.MiddleLeft, new Vector2(14, 0), new Vector2(16, 16));
        dot.raycastTarget = false;
        // The text area is 56 narrower than the pill and shifted 14 to the right. In a pill 300
        // wide it runs from 42 to 286, clear of the dot that ends at 30.
        main.livePlayersText = MenuWidgets.text(pill.node, "Text", "", assets.font(MenuArt.bodyFont), 22, Rgba.white, AnchorPreset.StretchAll, new Vector2(14, 0), new Vector2(-56, 0));
        main.livePlayersText.wrap = false;
        main.livePlayersText.bestFit = true;
        main.livePlayersText.maxFontSize = 22;
        main.livePlayersText.raycastTarget = false;
        pill.node.setActive(false);
    }

    /// <summary>The panel in front of every online feature until the server's first answer: a text and one button.</summary>
    private static void connectingPanel(Node menu, MainUI main, AssetStore assets)
    {
        // The window is not closable, so its ways out are the button below and the back action,
        // both handled by MainUI.
        var animator = MenuWidgets.window(menu, "ConnectPanel", "_gameServer", assets, new Vector2(600, 440), closable: false);
        var win = animator.node.findChild("Window")!;
        var die = MenuWidgets.image(win, "Art", assets.sprite("die_6"), Rgba.white, AnchorPreset.MiddleCenter, new Vector2(0, 74), new Vector2(72, 72));
        die.raycastTarget = false;
        die.node.localRotation = -12;
        var text = MenuWidgets.text(win, "Text", "_connecting", assets.font(MenuArt.bodyFont), 30, UIKit.UISkin.textColor, AnchorPreset.BottomCenter, new Vector2(0, 132), new Vector2(540, 110));
        text.wrap = true;
        var button = MenuWidgets.bigButton(win, "Button", "_plsWait", assets, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(0, 30), new Vector2(340, 96), 34);
        // MainUI also receives the button and its label, so the wording can change while the
        // handler stays the same.
        button.onClick.add(main.cancelConnect);
        animator.backAction = main.connectPanelBack;
        main.connectPanel = animator;
        main.connectText = text;
        main.closeButton = button;
        // Takes the label by position. It relies on bigButton putting the text first when no icon
        // is given; another child in that place would make this null.
        main.closeButtonText = button.node.getChild(0).getComponent<Text>();
    }

    /// <summary>
    /// Everything here is decoration, so no reference is kept for later. The logo is literal text,
    /// while the tagline is passed as a localisation key.
    /// </summary>
    private static void buildCentre(Node menu, AssetStore assets)
    {
        var title = UIBuild.text(menu, "Logo", "Dicewright", 96, Rgba.white, assets.font(MenuArt.displayFont));
        title.rectTransform.place(AnchorPreset.TopCenter, new Vector2(0, -214), new Vector2(700, 120));
        title.outlineColor = new Rgba(0.22f, 0.13f, 0.55f);
        title.outlineWidth = 6;
        title.shadowColor = new Rgba(0.08f, 0.04f, 0.3f, 0.5f);
        title.shadowOffset = new Vector2(0, -9);
        var tagline = MenuWidgets.text(menu, "Tagline", "_tagline", assets.font(MenuArt.displayFont), 28, new Rgba(1, 1, 1, 0.92f), AnchorPreset.TopCenter, new Vector2(0, -328), new Vector2(660, 44));
        tagline.wrap = false;
        tagline.bestFit = true;
        tagline.maxFontSize = 28;

        // Added before the board so that it lies under it. At 420 against 404, and 14 lower, it
        // shows 8 at each side and 22 below, and stays hidden at the top.
        var shadow = MenuWidgets.image(menu, "BoardShadow", assets.sprite("panel"), new Rgba(0.05f, 0.03f, 0.25f, 0.3f), AnchorPreset.MiddleCenter, new Vector2(0, 52), new Vector2(420, 420));
        shadow.raycastTarget = false;
        var board = MenuWidgets.image(menu, "Board", assets.sprite("board"), Rgba.white, AnchorPreset.MiddleCenter, new Vector2(0, 66), new Vector2(404, 404));
        board.raycastTarget = false;
        var die = MenuWidgets.image(board.node, "Die", assets.sprite("die_6"), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(78, 78));
        die.raycastTarget = false;
        die.node.localRotation = -12;
    }

    /// <summary>
    /// Only creates the buttons and records them by name; the build method attaches what they do
    /// once the panels exist. Each key must equal the node name used there.
    /// </summary>
    private static void buildButtons(Node menu, AssetStore assets, Dictionary<string, Button> b)
    {
        b["OnlineButton"] = MenuWidgets.bigButton(menu, "OnlineButton", "_playOnline", assets, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(0, 318), new Vector2(560, 116), 46, "icon_buddies");
        b["ComputerButton"] = MenuWidgets.bigButton(menu, "ComputerButton", "_vsComputer", assets, MenuArt.blue, AnchorPreset.BottomCenter, new Vector2(-142, 206), new Vector2(276, 100), 32, "icon_dice");
        b["LocalButton"] = MenuWidgets.bigButton(menu, "LocalButton", "_passAndPlay", assets, MenuArt.orange, AnchorPreset.BottomCenter, new Vector2(142, 206), new Vector2(276, 100), 32, MenuArt.passAndPlayIcon);

        // The notch height is added here because the bar is anchored to the bottom, where a
        // positive offset moves up.
        var bar = MenuWidgets.image(menu, "BottomBar", assets.sprite("panel"), new Rgba(0.16f, 0.1f, 0.42f, 0.72f), AnchorPreset.BottomCenter, new Vector2(0, 14 + MUtils.notchBottomSpace()), new Vector2(700, 172));
        bar.pixelsPerUnitMultiplier = 1.3f;
        bar.raycastTarget = false;
        (string name, string key, string icon, Rgba color)[] row =
        [
            ("Leaderboard", "_leaderboard", "icon_trophy", MenuArt.gold),
            ("Rewards", "_rewards", "icon_gift", MenuArt.pink),
            ("DiceButton", "_dailyDice", "icon_dice", MenuArt.green),
            ("BuddiesCounter", "_buddies", "icon_buddies", MenuArt.blue),
            ("Setting", "_settings", "icon_gear", new Rgba(0.55f, 0.5f, 0.75f)),
        ];
        for (var i = 0; i < row.Length; i++)
        {
            var (name, key, icon, color) = row[i];
            // The 2 is the middle index of five entries, so the icons stand at -268, -134, 0, 134
            // and 268. Another entry needs a new middle and a check against the bar's width of
            // 700.
            b[name] = MenuWidgets.iconButton(bar.node, name, key, assets, icon, color, new Vector2((i - 2) * 134, 16));
        }
    }

    /// <summary>
    /// Beside the board: coins for a rewarded advert (its badge counts the adverts left, its line
    /// the next reward or the time until more), and the offer that switches adverts off for the run.
    /// </summary>
    private static void advertButtons(Node menu, MainUI main, AssetStore assets, Ads.AdsUI adsUI, Services.StartupFlow? flow)
    {
        var free = MenuWidgets.image(menu, "FreeCoins", assets.sprite("button"), MenuArt.gold, AnchorPreset.MiddleLeft, new Vector2(14, 190), new Vector2(136, 136));
        free.pixelsPerUnitMultiplier = 1.4f;
        var button = free.node.addComponent<Button>();
        // The icon ignores the pointer, so a press on it goes to the button image beneath.
        MenuWidgets.image(free.node, "Icon", assets.sprite("glyph_coin"), Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -12), new Vector2(60, 60)).raycastTarget = false;
        var caption = MenuWidgets.text(free.node, "Caption", "_freeCoinsButton", assets.font(MenuArt.displayFont), 20, MenuArt.violet, AnchorPreset.BottomCenter, new Vector2(0, 34), new Vector2(128, 30));
        caption.wrap = false;
        caption.bestFit = true;
        caption.maxFontSize = 20;
        // A longer translation may shrink from 20 to 10 to stay on the single line, as wrapping is
        // off.
        caption.minFontSize = 10;
        var info = MenuWidgets.text(free.node, "Info", "", assets.font(MenuArt.displayFont), 22, Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 8), new Vector2(128, 30));
        info.wrap = false;
        var badge = MenuWidgets.image(free.node, "Badge", assets.sprite("circle"), MenuArt.red, AnchorPreset.TopRight, new Vector2(14, 14), new Vector2(46, 46));
        badge.raycastTarget = false;
        var count = MenuWidgets.text(badge.node, "Count", "", assets.font(MenuArt.displayFont), 26, Rgba.white, AnchorPreset.StretchAll, new Vector2(0, 2), Vector2.Zero);
        count.wrap = false;
        button.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            adsUI.showAd(true);
        });

        var remove = MenuWidgets.image(menu, "RemoveAds", assets.sprite("button"), MenuArt.pink, AnchorPreset.MiddleRight, new Vector2(-14, 190), new Vector2(136, 136));
        remove.pixelsPerUnitMultiplier = 1.4f;
        var removeButton = remove.node.addComponent<Button>();
        Services.AnalyticsButton.on(removeButton, Services.EventCategory.ad_watch, "remove_ads_pressed");
        var removeText = MenuWidgets.text(remove.node, "Label", "_noAdsButton", assets.font(MenuArt.displayFont), 24, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-16, -16));
        removeText.wrap = true;
        removeButton.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            adsUI.removeAdsOffer();
        });
        // The offer shows only while adverts are enabled; with no shared advert service the
        // fallback is false and the button stays hidden.
        remove.node.setActive(Ads.UniAds.shared?.adsEnabled ?? false);

        // The advert UI is not created by this menu but found already running, so every build has
        // to point it at the new nodes. A text or button made here that is not handed over would
        // not be updated by it.
        adsUI.counterText = count;
        adsUI.infoText = info;
        adsUI.removeAdsButton = remove.node;
        adsUI.balanceChanged = from => main.setInfo(true, from);
        // The hook sits on the free coins button's node, so it goes when the menu does.
        var hook = free.node.addComponent<Ads.AdsMenuHook>();
        hook.flow = flow;
        hook.adsUI = adsUI;
    }

    /// <summary>The burst of coins that flies into the coin counter when the balance rises.</summary>
    private static void coinEffect(Node menu, MainUI main, AssetStore assets)
    {
        var node = menu.createUIChild("CoinsAnimator");
        node.rect!.stretch();
        // The node stays off until the target and the coins are in place and is switched on at the
        // end, so the effect does not start half set up.
        node.setActive(false);
        var effect = node.addComponent<CoinsAnimator>();
        // The coins fly to the icon that shares a parent with the header's coin text, so
        // buildHeader must have run and the pill must keep a child named "Icon".
        effect.endPoint = main.coinsText!.node.parent!.findChild("Icon");
        for (var i = 0; i < 14; i++)
        {
            var coin = MenuWidgets.image(node, "Coin" + i, assets.sprite("glyph_coin"), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(64, 64));
            coin.raycastTarget = false;
            // Each coin gets its own mover and is added to the effect's list, which is how the
            // effect knows its coins. They start out stacked at the centre.
            coin.node.addComponent<CoinMover>();
            effect.coins.Add(coin.node);
        }
        node.setActive(true);
    }

    private static UIAnimator languagePanel(Node menu, MainUI main, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, "LocalizationPanel", "_chooseLanguage", assets, new Vector2(600, 560), closable: false);
        var win = animator.node.findChild("Window")!;
        var list = win.createUIChild("LanguageButtonParent");
        list.rect!.place(AnchorPreset.StretchAll, new Vector2(0, -50), new Vector2(-80, -160));
        var column = list.addComponent<VerticalLayoutGroup>();
        column.spacing = 22;
        column.childAlignment = TextAnchor.MiddleCenter;
        column.childControlWidth = true;
        column.childControlHeight = true;
        // Rows keep their preferred height of 104 and gather in the middle instead of stretching.
        // The list is 560 - 160 = 400 high: three rows with gaps of 22 take 356, while four would
        // need 482.
        column.childForceExpandHeight = false;
        // Without a language manager the list is empty and the panel is built with no buttons.
        var languages = LangaugeManager.manager?.languages ?? [];
        var panel = list.addComponent<LocalizationPanel>();
        for (var i = 0; i < languages.Count; i++)
        {
            // The loop variable is shared by all the handlers, so each needs its own copy; without
            // it every button would pass the final count, which is past the last language.
            var index = i;
            var img = UIBuild.image(list, "Language" + i, main.defaultColor, assets.sprite("button"));
            img.pixelsPerUnitMultiplier = 1.3f;
            UIBuild.prefer(img.node, 104);
            var b = img.node.addComponent<Button>();
            b.onClick.add(() =>
            {
                SoundManager.manager?.playButtonClickSfx();
                main.SetNewLanguage(index);
                main.CloseLocalizationPanel();
            });
            // The name is shown as literal text in the language's own font, so it can be read
            // whatever language is active; the display font is used when a language has none.
            var label = UIBuild.text(img.node, "Label", languages[i].name, 40, MenuArt.violet, languages[i].font ?? assets.font(MenuArt.displayFont));
            label.rectTransform.stretch(20, 10, 20, 4);
            label.wrap = false;
            // Both lists are filled in language order, so an image's position equals the index
            // passed to SetNewLanguage. Skipping a language in one of them would break that match.
            main.LanguageButtons.Add(img);
            panel.images.Add(img);
        }
        // The order is default colour first, then selected.
        panel.colors = [main.defaultColor, main.selectedColor];
        // The window has no close button, so the back action is left to MainUI, which decides what
        // going back does here.
        animator.backAction = main.languagePanelBack;
        return animator;
    }
}
