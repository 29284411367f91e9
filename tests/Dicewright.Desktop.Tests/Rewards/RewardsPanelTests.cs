/*
 * Drives the rewards window with taps and game time and compares its rows, indicators and popups
 * with the state kept in AchievementsAndTasks. InitializeAsync has to finish the registration
 * before it builds the window, because the info answer brings the definitions the rows are made
 * from. The tests then change counters, stored days or the clock and step the rig so the window
 * catches up; a claim is pumped until ui.claimInFlight falls. LUtils.prefs and the static members
 * of AchievementsAndTasks belong to the whole process, which is why DisposeAsync puts back or
 * empties what it does and the class sits in a shared collection.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Desktop.Menus.RewardsPanel;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.TestSupport.Net;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.Rewards;

/// <summary>
/// The rewards window against a real game server in this process: the lists come from the
/// server's definitions, a claim goes through the request client and the row follows the answer.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class RewardsPanelTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    /// <summary>
    /// Read while the instance is constructed, before InitializeAsync swaps in this test's store.
    /// xUnit makes a new instance for each test, so the value is taken afresh each time.
    /// </summary>
    private readonly EncPrefs? prefsBefore = LUtils.prefs;
    private readonly TimeProvider clockBefore = AchievementsAndTasks.clock;
    private TestGameServer server = null!;
    /// <summary>
    /// The store's file name and device id are the same for each test, so the random folder name is
    /// what keeps one test from reading another's counters.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-rewards-" + Guid.NewGuid().ToString("N"));
    private OrbitTestClient mine = null!;
    private AchievementsUI ui = null!;

    public async Task InitializeAsync()
    {
        server = await TestGameServer.startAsync();
        Directory.CreateDirectory(folder);
        // The game's counters and its request client keep one encrypted store, as in the game.
        var store = new EncPrefs(Path.Combine(folder, "prefs.poo"), "device-rewards", new RecordingLog());
        mine = new OrbitTestClient(server, sharesProcessState: true, prefs: store);
        // Set before registering, so the process's counters and the client already share this
        // store when the info answer is handled.
        LUtils.prefs = store;
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        // Without definitions the lists would have no rows, and the tests would fail later on
        // missing nodes instead of here with a reason.
        Assert.True(AchievementsAndTasks.hasData(), "the info answer brings the definitions");
        WorkingScreen.create(rig.canvas);
        var button = rig.canvas.createUIChild("RewardsButton");
        ui = RewardsLayout.build(rig.canvas, null, rig.assets, button);
        // The window asks this delegate for its client. It returns the one that pumpUntil steps,
        // so the test decides when an answer is read.
        ui.clientSource = () => mine.client;
        ui.animator!.open();
        // Gives the opening a second of game time before a test reads or taps the window.
        rig.seconds(1f);
    }

    public async Task DisposeAsync()
    {
        // The client is closed before the server it talks to, and the folder with its store is
        // deleted only after both. The deletion is best effort: a file still held raises an
        // IOException, which must not fail a test that passed.
        mine.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        // These delegates are static. Left in place, they would keep this test's handlers alive
        // and call them from a later test, such as the counting lambda of the countdown test.
        AchievementsAndTasks.achievementsChanged = null;
        AchievementsAndTasks.tasksChanged = null;
        AchievementsAndTasks.tasks = new();
        AchievementsAndTasks.achievements = new();
        AchievementsAndTasks.clock = clockBefore;
        LUtils.prefs = prefsBefore;
    }

    // A text's key and values, as "key 1 2 3", or its plain text.
    private static string shown(Node row, string path)
    {
        var text = SelectionRig.part(row, path).getComponent<Text>()!;
        // Reading the key and replacements makes the assertions independent of the language in
        // use: key "taskPlayOnline" with the replacement "3" gives "taskPlayOnline 3". A text with
        // no LocalisedUI, or with an empty key, gives what it displays, such as "0/3".
        var l = text.node.getComponent<LocalisedUI>();
        return l is null || l.key.Length == 0 ? text.text : string.Join(' ', l.textReplacements.Prepend(l.key));
    }

    private Node row(string name) => SelectionRig.part(ui.node, "Window/" + name);

    private Button claimButton(Node r) => SelectionRig.part(r, "ClaimButton").getComponent<Button>()!;

    /// <summary>
    /// A fraction from 0 to 1, not a count: 5 of 25 gives 0.2.
    /// </summary>
    private float fill(Node r) => SelectionRig.part(r, "Bar/Fill").getComponent<Image>()!.fillAmount;

    /// <summary>
    /// The press must already have set claimInFlight when this is called, otherwise the condition
    /// holds at once and nothing is waited for. The two extra frames let the window show what the
    /// answer changed.
    /// </summary>
    private async Task untilAnswered()
    {
        await mine.pumpUntil(() => !ui.claimInFlight);
        rig.step(2);
    }

    [Fact]
    public void the_lists_show_every_definition_with_its_progress_and_nothing_claimable_at_first()
    {
        Assert.Equal(AchievementsAndTasks.tasks.Count, ui.tasksParent!.children.Count);
        // The social-network connection cannot be made on the desktop: its achievement is not offered.
        var social = AchievementsAndTasks.achievements.Values.Single(a => a.criteria == "connect_fb");
        Assert.Equal(AchievementsAndTasks.achievements.Count - 1, ui.achievementParent!.children.Count);
        // The count alone would also fit if some other row were missing, so the absent one is
        // checked by name.
        Assert.DoesNotContain(ui.achievementParent.children, c => c.name == "Achievement" + social.index);
        var online = row("TasksPanel/Scroll View/Viewport/Content/Task0");
        Assert.Equal("taskPlayOnline 3", shown(online, "TitleText"));
        Assert.Equal("300^", shown(online, "RewardText"));
        Assert.Equal("0/3", shown(online, "Bar/Text"));
        Assert.Equal(0f, fill(online));
        Assert.False(claimButton(online).interactable);
        Assert.Equal("claim", SelectionRig.part(online, "ClaimButton/Label").getComponent<LocalisedUI>()!.key);
        Assert.True(ui.tasksPanel!.activeSelf);
        // The hidden panel's rows exist already, as the count above shows; changing tabs only
        // switches which panel is active.
        Assert.False(ui.achievementsPanel!.activeSelf);
        Assert.False(ui.indicatorObj!.activeSelf);

        rig.tap(ui.achievementsTab!.node);
        Assert.False(ui.tasksPanel.activeSelf);
        Assert.True(ui.achievementsPanel.activeSelf);
        Assert.Equal("achWinOnline 1", shown(row("AchievementsPanel/Scroll View/Viewport/Content/Achievement1"), "TitleText"));
    }

    [Fact]
    public async Task a_reached_achievement_is_claimed_once_per_press_and_the_row_moves_to_its_next_step()
    {
        var coins = ClientPlayer.myInfo!.coins;
        // The server's own record is read beside the client's figure, so a payout that is only
        // displayed, or only stored, fails the test.
        var stored = (await server.playerAsync(ClientPlayer.myInfo.uuid))!.coins;
        // Matches between people on one device are counted by the game and reported with the claim.
        for (var i = 0; i < 5; i++)
            AchievementsAndTasks.increment("lm_plays");
        rig.tap(ui.achievementsTab!.node);
        var local = row("AchievementsPanel/Scroll View/Viewport/Content/Achievement6");
        // Five counts meet the first target of 5, which makes the row claimable and lights both
        // the window's indicator and that of the tab.
        Assert.Equal("5/5", shown(local, "Bar/Text"));
        Assert.True(claimButton(local).interactable);
        Assert.True(ui.indicatorObj!.activeSelf);
        Assert.True(ui.achIndicator!.activeSelf);

        // A second press before the answer sends nothing.
        claimButton(local).click();
        // Nothing is pumped between the two clicks, so the first claim is still unanswered when
        // the second click comes.
        claimButton(local).click();
        Assert.True(WorkingScreen.isShown);
        await untilAnswered();

        Assert.False(WorkingScreen.isShown);
        Assert.Empty(mine.host.popups);
        // One reward of 200 for two presses.
        Assert.Equal(coins + 200, ClientPlayer.myInfo.coins);
        Assert.Equal(stored + 200, (await server.playerAsync(ClientPlayer.myInfo.uuid))!.coins);
        // The counter never resets; the next target is 25 and pays 300.
        Assert.Equal("achLocalPlay 25", shown(local, "TitleText"));
        Assert.Equal("5/25", shown(local, "Bar/Text"));
        Assert.Equal("300^", shown(local, "RewardText"));
        // 5 of 25 is 0.2, compared to three decimals because the fill is a float.
        Assert.Equal(0.2f, fill(local), 3);
        Assert.False(claimButton(local).interactable);
        Assert.False(ui.achIndicator.activeSelf);
    }

    [Fact]
    public async Task a_claim_the_server_refuses_leaves_the_row_and_the_coins_as_they_were()
    {
        // Counted here but never on the server, which keeps the day's task counters itself.
        AchievementsAndTasks.increment("roll_die");
        rig.step();
        // This task asks for a single roll, so the one increment above already brings it to 1/1 on
        // this side.
        var task = row("TasksPanel/Scroll View/Viewport/Content/Task3");
        Assert.True(claimButton(task).interactable);
        Assert.True(ui.tasksIndicator!.activeSelf);
        var coins = ClientPlayer.myInfo!.coins;

        rig.tap(SelectionRig.part(task, "ClaimButton"));
        await untilAnswered();

        // The refusal arrives with the server's answer and so appears on the client's host, unlike
        // the window's own refusal, which is looked for among the rig's popups.
        var popup = Assert.Single(mine.host.popups);
        Assert.Contains("cannot be claimed", popup.text, StringComparison.Ordinal);
        Assert.False(WorkingScreen.isShown);
        Assert.Equal(coins, ClientPlayer.myInfo.coins);
        Assert.Equal("1/1", shown(task, "Bar/Text"));
        Assert.True(claimButton(task).interactable);
        // curPos still at 0 means no step was booked as claimed, so the player can try the same
        // reward again.
        Assert.Equal(0, AchievementsAndTasks.tasks["roll_die"].curPos);
    }

    [Fact]
    public void a_press_on_something_not_reached_is_refused_before_any_request()
    {
        var task = AchievementsAndTasks.tasks["om_plays"];
        // claim is called directly because the button of an unreached task is not interactable, so
        // a tap would not get as far as the check tested here.
        ui.claim(row("TasksPanel/Scroll View/Viewport/Content/Task0"), task, true);
        rig.step(2);
        Assert.False(ui.claimInFlight);
        Assert.False(WorkingScreen.isShown);
        var popup = Assert.Single(rig.popups());
        Assert.Equal("cantClaim", popup.messageText.node.getComponent<LocalisedUI>()!.key);
    }

    [Fact]
    public void a_maxed_out_achievement_shows_a_full_bar_without_counter_or_reward()
    {
        // One count and one claim use up the steps of this achievement. Both are applied to the
        // entry itself, without the server.
        var profile = AchievementsAndTasks.achievements["edit_profile"];
        profile.curCriteria = 1;
        profile.claim();
        // The entry was changed behind the window's back, so the rows are created again, and the
        // row is looked up only after that.
        ui.createAchievements(true);
        var r = row("AchievementsPanel/Scroll View/Viewport/Content/Achievement" + profile.index);
        Assert.Equal("", shown(r, "RewardText"));
        Assert.Equal("", shown(r, "Bar/Text"));
        Assert.Equal(1f, fill(r));
        Assert.False(claimButton(r).interactable);
        Assert.Equal("maxedOut", SelectionRig.part(r, "ClaimButton/Label").getComponent<LocalisedUI>()!.key);
    }

    [Fact]
    public void the_countdown_reaches_the_end_of_the_day_resets_the_tasks_once_and_counts_the_next_day()
    {
        // A fixed zone frees the test from the machine's own and shows that the day ends at local
        // midnight: 23:59:57 here is 18:29:57 UTC.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+5:30", TimeSpan.FromMinutes(330), "Test", "Test");
        var clock = new LocalClock(new DateTimeOffset(2026, 3, 4, 23, 59, 57, TimeSpan.FromMinutes(330)), zone);
        AchievementsAndTasks.clock = clock;
        AchievementsAndTasks.increment("om_plays");
        var resets = 0;
        AchievementsAndTasks.tasksChanged += () => resets++;
        rig.seconds(0.5f);
        // The clock stands still unless the test moves it, while frames refresh the text. The
        // countdown runs to 23:59:59, so at 23:59:57 it shows 2 seconds, not 3.
        Assert.Equal("timeReset 00 00 02", shown(ui.tasksPanel!, "TimerText"));

        clock.now = clock.now.AddSeconds(2);
        rig.seconds(0.5f);
        // The clock now reads 23:59:59 and nothing is left to count. Half a second of frames
        // passes in that state, so a reset on each frame would show here as more than one.
        Assert.Equal(1, resets);
        Assert.Equal(0, AchievementsAndTasks.tasks["om_plays"].curCriteria);
        Assert.Equal("0/3", shown(row("TasksPanel/Scroll View/Viewport/Content/Task0"), "Bar/Text"));

        // The pause holds even though the clock is already past midnight.
        clock.now = clock.now.AddSeconds(1);
        rig.seconds(1f);
        Assert.Equal(1, resets);
        rig.seconds(1.2f);
        Assert.Equal(1, resets);
        // After 2.2 seconds of frames the countdown runs again. The clock reads 00:00:00, and from
        // there to 23:59:59 is 23 59 59.
        Assert.Equal("timeReset 23 59 59", shown(ui.tasksPanel!, "TimerText"));
    }

    [Fact]
    public async Task a_check_in_the_server_has_not_reached_is_refused_and_the_day_stays_open()
    {
        // A run's first login is day 0 on both sides; this device believes it is day 1.
        LUtils.prefs!.set(CheckInReward.daysKey, 1);
        // Built anew so that it starts from the day just stored; createAll then draws the buttons
        // from it.
        AchievementsAndTasks.checkIn = new CheckInReward(LUtils.prefs);
        ui.createAll();
        Assert.True(ui.checkInIndicator!.activeSelf);
        Assert.True(ui.indicatorObj!.activeSelf);
        rig.tap(ui.checkInTab!.node);
        // The buttons are counted from zero, so index 0 is day 1 and index 1, marked as
        // tomorrow's, is day 2.
        var day1 = ui.dayButtons[0];
        Assert.True(day1.interactable);
        Assert.True(ui.dayButtons[1].node.findChild("ClaimTomorrow")!.activeSelf);
        var coins = ClientPlayer.myInfo!.coins;
        var stored = (await server.playerAsync(ClientPlayer.myInfo.uuid))!.coins;

        rig.tap(day1.node);
        // Tapped again while the first claim is unanswered; the single popup below shows that only
        // one refusal came back.
        rig.tap(day1.node);
        await untilAnswered();

        var popup = Assert.Single(mine.host.popups);
        Assert.Contains("cannot be claimed", popup.text, StringComparison.Ordinal);
        Assert.Equal(coins, ClientPlayer.myInfo.coins);
        Assert.Equal(stored, (await server.playerAsync(ClientPlayer.myInfo.uuid))!.coins);
        Assert.Equal(0, AchievementsAndTasks.checkIn.dayClaimed);
        Assert.True(day1.interactable);
        Assert.False(day1.node.findChild("Tick")!.activeSelf);
    }

    [Fact]
    public void the_check_in_days_show_claimed_claimable_and_later_days()
    {
        // Day 3 of a run with day 1 claimed.
        var prefs = LUtils.prefs!;
        prefs.set(CheckInReward.daysKey, 3);
        prefs.set(CheckInReward.claimedKey, 1);
        AchievementsAndTasks.checkIn = new CheckInReward(prefs);
        ui.createCheckInButtons();
        // Index 0 is day 1: claimed, so ticked and disabled. Days 2 and 3 are reached and
        // unclaimed, so both can be claimed, and days 4 to 7 are still ahead.
        bool[] enabled = [false, true, true, false, false, false, false];
        bool[] ticked = [true, false, false, false, false, false, false];
        for (var i = 0; i < 7; i++)
        {
            var n = ui.dayButtons[i].node;
            Assert.Equal(enabled[i], ui.dayButtons[i].interactable);
            Assert.Equal(ticked[i], n.findChild("Tick")!.activeSelf);
            // Only day 4, the one right after the current day 3, is marked as tomorrow's.
            Assert.Equal(i == 3, n.findChild("ClaimTomorrow")!.activeSelf);
            Assert.Equal("dayX " + (i + 1), shown(n, "TitleText"));
        }
    }

    /// <summary>
    /// The entry's criteria is looked up first and its title is only the fallback, so two titles
    /// that share the counter roll_die get the same icon.
    /// </summary>
    [Theory]
    // The shipped economy's entries whose titles name no icon word: they used to get the robot.
    [InlineData("achChallengeWin", "ch_wins", 2)]
    [InlineData("achWinStreak", "om_winstreak", 1)]
    [InlineData("taskRollDice", "roll_die", RewardIcons.dice)]
    [InlineData("achRollDice", "roll_die", RewardIcons.dice)]
    [InlineData("achConnectSocial", "connect_fb", 4)]
    [InlineData("achBeatComputer", "c_wins", 0)]
    [InlineData("taskUseBoost", "boost", 6)]
    // A counter the table does not know falls back to the title's words.
    [InlineData("achLocalPlay", "something_new", 3)]
    public void an_entry_gets_the_icon_of_the_counter_it_advances(string title, string counter, int icon)
        => Assert.Equal(icon, RewardIcons.iconFor(new Dicewright.Core.Data.Achievement { title = title, criteria = counter }));

    /// <summary>
    /// Here only the title counts. The word may stand at the start in lower case or further on with
    /// a capital, as zapThem and achZap both give 8, and a title with no known word, such as
    /// achRollDice, ends at 0.
    /// </summary>
    [Theory]
    [InlineData("achBeatComputer", 0)]
    [InlineData("taskPlayOnline", 1)]
    [InlineData("achFriendsMatch", 2)]
    [InlineData("achAddBuddy", 2)]
    [InlineData("achLocalPlay", 3)]
    [InlineData("connectFacebook", 4)]
    [InlineData("achShield", 5)]
    [InlineData("taskUseBoost", 6)]
    [InlineData("achEditProfile", 7)]
    [InlineData("achZap", 8)]
    [InlineData("zapThem", 8)]
    [InlineData("achRollDice", 0)]
    // The first rule wins: "Online" comes before "Friend".
    [InlineData("onlineFriendsOnline", 1)]
    public void an_achievement_gets_the_icon_of_the_first_word_part_its_title_holds(string title, int icon)
        => Assert.Equal(icon, RewardIcons.iconFor(title));
}
