using System.Collections;
using System.Globalization;
using System.Reflection;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus;

/// <summary>
/// The main menu: opens the store, picks the language (asking on the first run), rebuilds the
/// tables from the store, fills the header from the stored player record, opens the menu's
/// panels and asks before the game closes.
/// </summary>
internal sealed class MainUI : Component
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
        if (LangaugeManager.manager == null)
        {
            LangaugeManager m;
            try
            {
                m = LangaugeManager.loadLanguageManager(new LocalisationSetup
                {
                    tablePath = Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName),
                    dataFolder = DevicePlatform.Current.persistentDataPath,
                    appVersion = Assembly.GetExecutingAssembly().GetName().Version?.ToString() ?? "0",
                    prefs = LUtils.prefs,
#if DEBUG
                    debugBuild = true,
#endif
                    // No font of the Kruti Dev layout ships, so Hindi and Marathi stay in Unicode and
                    // are drawn with the Devanagari face.
                    convertedLanguages = [],
                    visualOrderLanguages = [1, 2],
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
            m.selectLanguage(LUtils.prefs!.get(LangaugeManager.selectedLanguageKey, 0));
        }
        CachedTables.loadFromStore();
    }

    protected override void start()
    {
        if (!prefs.has(LangaugeManager.selectedLanguageKey))
            OpenLocalizationPanel();
        var m = LangaugeManager.manager;
        if (m != null)
        {
            m.attach(world);
            m.addLanguageChangeCallback(setInfo);
        }
        loadOffline();
        SoundManager.manager?.playMusic(SoundManager.gameMusic);
        setButtonColor(m?.selectedLanguageIndex ?? 0);
    }

    protected override void onDestroy() => LangaugeManager.manager?.removeLanguageChangeCallback(setInfo);

    /// <summary>The stored record, or a fresh guest one, as the local player; then the header.</summary>
    public bool loadOffline()
    {
        var stored = prefs.has(myInfoKey) ? PlayerInfo.fromJson(prefs.get<System.Text.Json.Nodes.JsonNode?>(myInfoKey, null)) : null;
        PlayerInfo.myInfo = stored ?? PlayerInfo.myInfo ?? new PlayerInfo { uuid = "Guest" };
        setInfo();
        return stored != null;
    }

    public void setInfo() => setInfo(false, null);

    public void setInfo(bool doAnim, UIAnimator? uianim)
    {
        var me = PlayerInfo.myInfo;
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

    /// <summary>Opens a panel of the menu.</summary>
    public void openSettingPanel(UIAnimator animator)
    {
        SoundManager.manager?.playButtonClickSfx();
        animator.open();
        animator.node.setAsLastSibling();
    }

    protected override void update()
    {
        if (!world.input.backPressed)
            return;
        if (localizationPanel is { } lp && lp.node.activeSelf && !lp.isClosing())
        {
            SetNewLanguage(0);
            CloseLocalizationPanel();
            return;
        }
        // A panel that closed itself on this very key press still counts as open.
        if (UIAnimator.openAnimators.Count == 0 && UIAnimator.lastBackCloseFrame != clock.frameCount)
            quitGame();
    }

    public void quitGame()
    {
        AlertPopup.showAlert(world, AlertType.HorizontalButtons, "_areYouSure", AlertPopup.showNativeAd, ["_yes", "_no"],
            [() => startRoutine(closing()), null]);
    }

    private IEnumerator closing()
    {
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
