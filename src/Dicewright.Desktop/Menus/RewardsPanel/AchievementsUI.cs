using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.RewardsPanel;

/// <summary>
/// The rewards window: the day's tasks with the time left until they start again, and the
/// achievements, each row with its progress and a claim button that asks the server to pay it.
/// Badges on the tabs and the menu button tell the player something can be claimed.
/// </summary>
internal sealed class AchievementsUI : Component
{
    public const string panelName = "RewardsPanel";

    /// <summary>How often the countdown is written, and how long it waits after the tasks started again.</summary>
    public const float timerInterval = 0.25f;
    public const float resetPause = 2f;

    public UIAnimator? animator;
    public MainUI? main;
    public AssetStore? assets;
    public readonly List<Sprite?> achievementSprites = [];
    public Node? indicatorObj;
    public Node? achIndicator;
    public Node? tasksIndicator;
    public Node? achievementsPanel;
    public Node? achievementParent;
    public Node? tasksPanel;
    public Node? tasksParent;
    public Text? timerText;
    public Button? tasksTab;
    public Button? achievementsTab;
    public Button? checkInTab;
    public Node? checkInIndicator;
    public Node? checkinPanel;

    /// <summary>The seven day buttons of the check-in page, day 1 first.</summary>
    public readonly List<Button> dayButtons = [];

    /// <summary>Colours of a day button by state: 0 claimed (pale, ticked), 1 claimable, 2 not yet reachable.</summary>
    public static readonly Rgba[] buttonImageColors = [new(0.83f, 0.93f, 0.86f), MenuArt.green, new(0.6f, 0.54f, 0.8f)];

    /// <summary>Text colours of a day button by state, readable on its colour.</summary>
    public static readonly Rgba[] dayTextColors = [new(0.2f, 0.5f, 0.32f), Rgba.white, Rgba.white];

    /// <summary>The day that opens tomorrow, and the seventh day's prize while it is still ahead.</summary>
    public static readonly Rgba tomorrowColor = MenuArt.blue;
    public static readonly Rgba bigPrizeColor = MenuArt.gold;

    /// <summary>A day button's tile and text colours: by state, with tomorrow's day and the seventh day's prize set apart.</summary>
    public static (Rgba tile, Rgba ink) dayLook(int state, int day, int curDay)
    {
        if (state != 2)
            return (buttonImageColors[state], dayTextColors[state]);
        if (day == curDay + 1)
            return (tomorrowColor, Rgba.white);
        return day == 7 ? (bigPrizeColor, MenuArt.violet) : (buttonImageColors[2], dayTextColors[2]);
    }

    /// <summary>The request client the claims go through.</summary>
    public Func<OrbitClient?> clientSource = () => OrbitClient.universal;

    /// <summary>True between a claim's request and its answer: further presses send nothing.</summary>
    public bool claimInFlight { get; private set; }

    private float untilTick;
    private float pause;
    private Action? onAchievements;
    private Action? onTasks;

    protected override void awake()
    {
        // Counters move during matches and spinner rolls; the lists follow while the window exists.
        onAchievements = () => createAchievements(true);
        onTasks = () => createTasks(true);
        AchievementsAndTasks.achievementsChanged += onAchievements;
        AchievementsAndTasks.tasksChanged += onTasks;
    }

    protected override void onDestroy()
    {
        AchievementsAndTasks.achievementsChanged -= onAchievements;
        AchievementsAndTasks.tasksChanged -= onTasks;
    }

    protected override void start() => createAll();

    protected override void onEnable()
    {
        // The lists show the record of the latest info answer each time the window opens.
        createAll();
        untilTick = 0;
        pause = 0;
        writeTimer();
    }

    /// <summary>Rebuilds both lists and the badges; nothing before the definitions arrive.</summary>
    public void createAll()
    {
        createAchievements(false);
        createTasks(false);
        createCheckInButtons();
        refreshIndicators();
    }

    /// <summary>Fills the seven day buttons from the check-in record.</summary>
    public void createCheckInButtons()
    {
        for (var i = 0; i < dayButtons.Count; i++)
            refreshCheckInButton(dayButtons[i], i + 1);
    }

    public void refreshCheckInButton(Button button, int day)
    {
        var c = AchievementsAndTasks.checkIn;
        var curDay = c?.curDay ?? 0;
        var claimed = c?.dayClaimed ?? 0;
        var n = button.node;
        n.find("TitleText")?.getComponent<Text>()?.setLocalizedText(RewardsKeys.dayX + day.ToString(CultureInfo.InvariantCulture));
        n.find("RewardText")?.getComponent<Text>()?.setLocalizedText(c == null ? "" : c.coinsForDay(day).ToString("N0", CultureInfo.InvariantCulture));
        n.find("ClaimTomorrow")?.setActive(day == curDay + 1);
        button.onClick.clear();
        button.onClick.add(() => claimCheckIn(button, day));
        var state = day <= claimed ? 0 : day > curDay ? 2 : 1;
        n.find("Tick")?.setActive(state == 0);
        button.interactable = state == 1;
        var (tile, ink) = dayLook(state, day, curDay);
        if (n.getComponent<Image>() is { } image)
            image.color = tile;
        foreach (var label in new[] { "TitleText", "RewardText" })
        {
            if (n.find(label)?.getComponent<Text>() is { } t)
                t.color = ink;
        }
        if (n.find("Coin")?.getComponent<Image>() is { } coin)
            coin.color = state switch { 0 => new Rgba(1, 1, 1, 0.45f), 1 => Rgba.white, _ => new Rgba(1, 1, 1, 0.7f) };
    }

    /// <summary>Asks the server for the check-in reward of <paramref name="day"/>.</summary>
    public void claimCheckIn(Button button, int day)
    {
        if (claimInFlight)
            return;
        if (AchievementsAndTasks.checkIn is not { } c || !c.claimable())
        {
            AlertPopup.showAlert(world, AlertType.Error, RewardsKeys.error, RewardsKeys.cantClaim);
            return;
        }
        var client = clientSource();
        if (client == null)
        {
            AlertPopup.showAlert(world, AlertType.Error, RewardsKeys.error, "_errorConnect");
            return;
        }
        SoundManager.manager?.playButtonClickSfx();
        claimInFlight = true;
        WorkingScreen.show(RewardsKeys.claiming);
        client.mapResponseFor(Function.ClaimReward, (result, function, answer) =>
        {
            claimInFlight = false;
            WorkingScreen.hide();
            if (result != OrbitClientResult.Success || function != Function.ClaimReward || answer == null || isDestroyed)
                return;
            main?.setInfo(true, animator);
            createCheckInButtons();
            refreshIndicators();
            Services.RateUs.increaseWinCounter();
            LUtils.prefs?.flush();
        });
        client.claimCheckIn(day);
    }

    public void createAchievements(bool refreshI)
    {
        if (achievementParent != null)
            populatePanel(AchievementsAndTasks.achievements, achievementParent, false);
        if (refreshI)
            refreshIndicators();
    }

    public void createTasks(bool refreshI)
    {
        if (tasksParent != null)
            populatePanel(AchievementsAndTasks.tasks, tasksParent, true);
        if (refreshI)
            refreshIndicators();
    }

    /// <summary>Counters the desktop game can never advance: their achievements are not offered.</summary>
    public static readonly HashSet<string> unreachableOnDesktop = new(StringComparer.Ordinal) { "connect_fb" };

    /// <summary>One row per entry of <paramref name="dict"/> in its order; the old rows go.</summary>
    public void populatePanel(OrderedDictionary<string, Achievement> dict, Node parent, bool isTask)
    {
        foreach (var child in parent.children.ToList())
            child.destroy();
        if (assets == null)
            return;
        if (dict.Count == 0)
        {
            var empty = MenuWidgets.text(parent, "Empty", RewardsKeys.empty, assets.font(MenuArt.bodyFont), 28, UIKit.UISkin.textColor, Engine.UI.AnchorPreset.TopCenter, default, new Microsoft.Xna.Framework.Vector2(560, 120));
            UIBuild.prefer(empty.node, 160);
            return;
        }
        foreach (var ach in dict.Values)
        {
            // Kept in the economy for devices with a social login; nothing here can advance it.
            if (unreachableOnDesktop.Contains(ach.criteria))
                continue;
            var row = RewardsLayout.row(parent, (isTask ? "Task" : "Achievement") + ach.index.ToString(CultureInfo.InvariantCulture), assets);
            refresh(row, ach, isTask);
        }
    }

    /// <summary>Fills one row from its entry and points its button at the claim of that entry.</summary>
    public void refresh(Node row, Achievement ach, bool isTask)
    {
        row.find("TitleText")?.getComponent<Text>()?.setLocalizedText(ach.getTitleForPos());
        if (row.find("IconHolder/Icon")?.getComponent<Image>() is { } icon)
        {
            var index = RewardIcons.iconFor(ach);
            icon.sprite = index < achievementSprites.Count ? achievementSprites[index] : null;
        }
        var active = !ach.isOver;
        var reward = row.find("RewardText")?.getComponent<Text>();
        var fill = row.find("Bar/Fill")?.getComponent<Image>();
        var count = row.find("Bar/Text")?.getComponent<Text>();
        if (active)
        {
            var target = ach.getNextCriteria();
            reward?.setLocalizedText(ach.getCoinsForComplete().ToString("N0", CultureInfo.InvariantCulture) + "^");
            if (fill != null)
                fill.fillAmount = target <= 0 ? 1 : Math.Clamp((float)ach.curCriteria / target, 0, 1);
            count?.setLocalizedText(ach.curCriteria.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            reward?.setLocalizedText("");
            if (fill != null)
                fill.fillAmount = 1;
            count?.setLocalizedText("");
        }
        if (row.find("ClaimButton")?.getComponent<Button>() is { } button)
        {
            button.interactable = active && ach.claimable;
            button.node.getComponent<Image>()!.color = button.interactable ? MenuArt.green : new Rgba(0.62f, 0.6f, 0.7f);
            button.node.find("Label")?.getComponent<Text>()?.setLocalizedText(active ? RewardsKeys.claim : RewardsKeys.maxedOut);
            button.onClick.clear();
            button.onClick.add(() => claim(row, ach, isTask));
        }
        row.setActive(true);
    }

    /// <summary>Asks the server to pay the next step of <paramref name="ach"/>; the row follows the answer.</summary>
    public void claim(Node row, Achievement ach, bool isTask)
    {
        if (claimInFlight)
            return;
        if (!ach.claimable)
        {
            AlertPopup.showAlert(world, AlertType.Error, RewardsKeys.error, RewardsKeys.cantClaim);
            return;
        }
        var client = clientSource();
        if (client == null)
        {
            AlertPopup.showAlert(world, AlertType.Error, RewardsKeys.error, "_errorConnect");
            return;
        }
        SoundManager.manager?.playButtonClickSfx();
        claimInFlight = true;
        WorkingScreen.show(RewardsKeys.claiming);
        client.mapResponseFor(Function.ClaimReward, (result, function, answer) => claimed(result, function, answer, row, ach, isTask));
        client.claim(ach, isTask ? RewardType.Task : RewardType.Achievement);
    }

    private void claimed(OrbitClientResult result, Function function, JsonObject? answer, Node row, Achievement ach, bool isTask)
    {
        claimInFlight = false;
        WorkingScreen.hide();
        // The request client has paid the claim into the record already when the answer is the claim's own.
        if (result != OrbitClientResult.Success || function != Function.ClaimReward || answer == null || isDestroyed)
            return;
        main?.setInfo(true, animator);
        if (!row.isDestroyed)
            refresh(row, ach, isTask);
        refreshIndicators();
        LUtils.prefs?.flush();
    }

    /// <summary>Shows the badges of whatever can be claimed now.</summary>
    public void refreshIndicators()
    {
        var achievements = AchievementsAndTasks.achievements.Values.Any(a => a.claimable);
        var tasks = AchievementsAndTasks.tasks.Values.Any(a => a.claimable);
        var checkIn = AchievementsAndTasks.checkIn is { } c && c.claimable();
        achIndicator?.setActive(achievements);
        tasksIndicator?.setActive(tasks);
        checkInIndicator?.setActive(checkIn);
        indicatorObj?.setActive(achievements || tasks || checkIn);
    }

    /// <summary>Shows one page of the window.</summary>
    public void showPage(RewardsPage page)
    {
        SoundManager.manager?.playButtonClickSfx();
        tasksPanel?.setActive(page == RewardsPage.Tasks);
        achievementsPanel?.setActive(page == RewardsPage.Achievements);
        checkinPanel?.setActive(page == RewardsPage.CheckIn);
        if (tasksTab != null && achievementsTab != null && checkInTab != null)
            RewardsLayout.lookOfTabs([tasksTab, achievementsTab, checkInTab], (int)page);
        untilTick = 0;
        writeTimer();
    }

    /// <summary>Time left until 23:59:59 local time today.</summary>
    public static TimeSpan timeLeftToday(DateTimeOffset localNow)
        => localNow.Date.AddHours(23).AddMinutes(59).AddSeconds(59) - localNow.DateTime;

    protected override void update()
    {
        if (tasksPanel is not { } page || !page.activeInHierarchy)
            return;
        var dt = clock.deltaTime;
        if (pause > 0)
        {
            pause -= dt;
            return;
        }
        untilTick -= dt;
        if (untilTick > 0)
            return;
        untilTick = timerInterval;
        writeTimer();
    }

    private void writeTimer()
    {
        if (timerText == null || tasksPanel is not { activeSelf: true })
            return;
        var zone = AchievementsAndTasks.clock.LocalTimeZone;
        var left = timeLeftToday(TimeZoneInfo.ConvertTime(AchievementsAndTasks.clock.GetUtcNow(), zone));
        if (left <= TimeSpan.Zero)
        {
            // The day is over: the tasks start again (the list hears of it and rebuilds), then the count goes on after a pause.
            AchievementsAndTasks.resetTasks();
            pause = resetPause;
            return;
        }
        timerText.setLocalizedText(RewardsKeys.timeReset
            + left.Hours.ToString("00", CultureInfo.InvariantCulture) + "_"
            + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + "_"
            + left.Seconds.ToString("00", CultureInfo.InvariantCulture));
    }
}
