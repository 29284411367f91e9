/*
 * Covers how tasks, achievements and the daily check-in are defined, counted, claimed, saved and
 * reset. Most tests call loadDefinitions, which fills the static tables and the current player,
 * then drive AchievementsAndTasks and look at memory, the preferences or the file on disk.
 * Progress is saved as counter,position pairs in index order, joined by semicolons, while
 * achievement counts not yet in that text are kept apart as pending updates. Tests that replay a
 * restart reopen the preferences, and the check-in tests put in a clock they can set.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;

namespace Dicewright.Core.Tests.Data;

/// <summary>
/// The tests change static state such as ClientPlayer.myInfo and the two tables. Classes in one
/// xUnit collection do not run in parallel, so they cannot disturb each other.
/// </summary>
[Collection(StaticDataCollection.Name)]
public sealed class AchievementsAndTasksTests : StaticDataTest
{
    // Tasks: c_plays (one step of 3), roll_die (one step of 1). Achievements: c_wins [5,50,5],
    // c_winstreak [1,10,3] never resetting, add_buddy (one step of 2).
    private const string Definitions = """
        [
          [
            {"title":"playX","reward_coins":100,"criteria_num":3,"criteria":"c_plays"},
            {"title":"rollDie","reward_coins":50,"criteria":"roll_die"}
          ],
          [
            {"title":"winX","reward_coins":200,"range":[5,50,5],"inc_coins":100,"criteria":"c_wins"},
            {"title":"streakX","reward_coins":300,"range":[1,10,3],"inc_coins":0,"criteria":"c_winstreak","non_resetting":true},
            {"title":"buddyX","reward_coins":400,"criteria_num":2,"criteria":"add_buddy"}
          ]
        ]
        """;

    private const string Ladder = "[[0,1,100,[10],10]]";

    /// <summary>
    /// Looks an entry up by its criteria text, not by its title or index.
    /// </summary>
    private static Achievement task(string c) => AchievementsAndTasks.tasks[c];

    private static Achievement achievement(string c) => AchievementsAndTasks.achievements[c];

    /// <summary>
    /// Starts the player with 1000 coins, the base of the balances expected after claims. Tests
    /// that need saved values to be read at load time must write them to prefs before this call.
    /// </summary>
    private void loadDefinitions()
    {
        Ranks.load(JsonNode.Parse(Ladder));
        ClientPlayer.myInfo = new PlayerInfo { uuid = "Ada", coins = 1000 };
        ClientPlayer.myInfo.computeRank();
        Assert.True(AchievementsAndTasks.loadData(JsonNode.Parse(Definitions)));
    }

    private static Achievement definition(string json) => Achievement.parse(JsonNode.Parse(json), 0)!;

    /// <summary>
    /// A range is first target, end and step, with the end left out: [1,10,3] gives 1, 4, 7 and
    /// [5,50,5] stops at 45. An equal first and end still gives one step, and a step of 0 gives
    /// none. Without a range there is one step, at criteria_num or else at 1.
    /// </summary>
    [Theory]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"range\":[5,50,5],\"inc_coins\":1,\"criteria\":\"x\"}", new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45 })]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"range\":[3,3,7],\"inc_coins\":1,\"criteria\":\"x\"}", new[] { 3 })]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"range\":[1,10,3],\"inc_coins\":1,\"criteria\":\"x\"}", new[] { 1, 4, 7 })]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"range\":[2,9,0],\"inc_coins\":1,\"criteria\":\"x\"}", new int[0])]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"criteria_num\":6,\"criteria\":\"x\"}", new[] { 6 })]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"criteria\":\"x\"}", new[] { 1 })]
    public void Steps_and_their_targets_follow_the_range(string json, int[] targets)
    {
        var a = definition(json);
        var seen = new List<int>();

        // The target is read before claim moves to the next step. An entry with no steps is over
        // from the start, so its list stays empty.
        while (!a.isOver)
        {
            seen.Add(a.getNextCriteria());
            a.claim();
        }

        Assert.Equal(targets, seen);
    }

    [Fact]
    public void Each_step_pays_more_and_names_its_target_in_the_title()
    {
        var a = definition("{\"title\":\"winX\",\"reward_coins\":200,\"range\":[5,50,5],\"inc_coins\":100,\"criteria\":\"c_wins\"}");
        a.curPos = 2;

        // Positions count from 0, so position 2 pays 200 + 2 * 100 = 400 and its target is 5 + 2 *
        // 5 = 15.
        Assert.Equal(400, a.getCoinsForComplete());
        Assert.Equal("_winX_15", a.getTitleForPos());
    }

    /// <summary>
    /// The rows are a missing title, coins given as text, a range of two numbers, a flag given as a
    /// number, and a definition that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"reward_coins\":1,\"criteria\":\"x\"}")]
    [InlineData("{\"title\":\"t\",\"reward_coins\":\"1\",\"criteria\":\"x\"}")]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"range\":[1,2],\"criteria\":\"x\"}")]
    [InlineData("{\"title\":\"t\",\"reward_coins\":1,\"criteria\":\"x\",\"non_resetting\":1}")]
    [InlineData("[1]")]
    public void Malformed_definitions_are_refused_whole_and_the_loaded_ones_stay(string bad)
    {
        loadDefinitions();

        Assert.False(AchievementsAndTasks.loadData(JsonNode.Parse("[[" + bad + "],[]]")));

        // The refused data had an empty achievement list, so a count of 3 shows that it did not
        // replace the loaded table even in part.
        Assert.Equal(3, AchievementsAndTasks.achievements.Count);
        Assert.True(log.contains("Refused achievement data"));
    }

    [Fact]
    public void A_claim_of_a_never_resetting_step_keeps_the_counter_so_the_next_step_may_be_claimable_at_once()
    {
        loadDefinitions();
        var streak = achievement("c_winstreak");
        // A counter of 4 is past the first target of 1. The claim moves to position 1, whose
        // target is 1 + 3 = 4, and since the counter is kept the step is claimable at once.
        streak.curCriteria = 4;

        AchievementsAndTasks.applyClaim(streak.index, RewardType.Achievement);

        Assert.Equal((4, 1), (streak.curCriteria, streak.curPos));
        Assert.Equal(4, streak.getNextCriteria());
        Assert.True(streak.claimable);
        Assert.Equal(1300UL, ClientPlayer.myInfo!.coins);
    }

    [Fact]
    public void The_longest_streak_moves_one_step_per_longer_streak_and_never_back()
    {
        loadDefinitions();

        // The second run of 1, 2, 3 is no longer than the 3 already reached, so only the final 4
        // raises the counter. Counting every call would end at 7.
        foreach (var streak in new[] { 1, 2, 3, 1, 2, 3, 4 })
            AchievementsAndTasks.incrementIfMore("c_winstreak", streak);

        Assert.Equal(4, achievement("c_winstreak").curCriteria);
    }

    [Fact]
    public void Counting_an_event_advances_task_and_achievement_and_notes_the_achievement_as_pending()
    {
        loadDefinitions();
        var changed = 0;
        AchievementsAndTasks.tasksChanged = () => changed++;
        try
        {
            AchievementsAndTasks.increment("c_plays");
            AchievementsAndTasks.increment("c_plays");
            AchievementsAndTasks.increment("add_buddy");
            AchievementsAndTasks.increment("nobody_counts_this");
        }
        finally
        {
            // The callback is static and would outlive this test, so it is removed even when a
            // call above throws.
            AchievementsAndTasks.tasksChanged = null;
        }

        Assert.Equal(2, task("c_plays").curCriteria);
        // Only the two c_plays calls touch a task. The add_buddy call counts for an achievement
        // alone, and the last name matches no entry.
        Assert.Equal(2, changed);
        Assert.Equal("2,0;0,0", prefs.get("tasks_str", ""));
        // The key is the achievement's index, 2 for add_buddy, and the value is the amount
        // waiting. The check below shows that counting alone does not write the achievement text.
        Assert.Equal("{\"2\":1}", prefs.root["ach_updates"]!.ToJsonString());
        Assert.False(prefs.has("ach_str"));
    }

    [Fact]
    public void Progress_and_pending_updates_come_back_in_a_new_process()
    {
        loadDefinitions();
        // Saved progress is put in place before counting, so that c_wins stands at 7 on position 1
        // and the later increment comes on top.
        prefs.set("ach_str", "7,1;3,0;0,0");
        AchievementsAndTasks.loadDictionary(AchievementsAndTasks.achievements, "ach_str");
        AchievementsAndTasks.increment("c_plays");
        AchievementsAndTasks.increment("add_buddy");
        AchievementsAndTasks.increment("c_wins");
        reopen();
        // Static tables survive the reopening of the preferences, so they are emptied by hand.
        // Otherwise the checks below could pass on values left in memory.
        AchievementsAndTasks.tasks = new();
        AchievementsAndTasks.achievements = new();

        AchievementsAndTasks.tryLoadData();

        Assert.Equal(1, task("c_plays").curCriteria);
        // The 8 is the 7 from the saved text plus the one pending update. Losing the update would
        // give 7, and applying it twice would give 9.
        Assert.Equal((8, 1), (achievement("c_wins").curCriteria, achievement("c_wins").curPos));
        Assert.Equal(1, achievement("add_buddy").curCriteria);
        Assert.Equal(3, achievement("c_winstreak").curCriteria);
    }

    /// <summary>
    /// Pairs are matched to entries by position. An empty text zeroes all of them, a short text
    /// leaves the later entries alone (the streak keeps its 6), and a fourth pair has no entry here
    /// and is ignored.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0)]
    [InlineData("5,2", 5, 2, 6)]
    [InlineData("5,2;9,9;9,9;9,9", 5, 2, 9)]
    public void Progress_text_sets_entries_by_index_and_an_empty_text_clears_them(string text, int counter, int pos, int streak)
    {
        loadDefinitions();
        achievement("c_winstreak").curCriteria = 6;

        Assert.True(AchievementsAndTasks.loadDictionaryTxt(AchievementsAndTasks.achievements, text));

        Assert.Equal((counter, pos), (achievement("c_wins").curCriteria, achievement("c_wins").curPos));
        Assert.Equal(streak, achievement("c_winstreak").curCriteria);
    }

    /// <summary>
    /// The rows are a pair without a position, a counter pair holding a letter, and a pair with
    /// three parts. The text is refused whole, so the counter of 4 set below must remain.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("5,x;1,1")]
    [InlineData("5,1,2")]
    public void Malformed_progress_text_changes_nothing(string text)
    {
        loadDefinitions();
        achievement("c_wins").curCriteria = 4;

        Assert.False(AchievementsAndTasks.loadDictionaryTxt(AchievementsAndTasks.achievements, text));

        Assert.Equal(4, achievement("c_wins").curCriteria);
    }

    [Fact]
    public void The_server_progress_in_misc_is_stored_and_pending_updates_stay_on_top_of_it()
    {
        loadDefinitions();
        AchievementsAndTasks.increment("add_buddy");

        MiscPlayerData.load(JsonNode.Parse("{\"achievements\":\"10,1;0,0;0,0\"}"));

        // The text is stored as the server sent it, with 0 for add_buddy. The 1 seen in memory
        // below is that 0 plus the update still pending.
        Assert.Equal("10,1;0,0;0,0", prefs.get("ach_str", ""));
        Assert.Equal((10, 1), (achievement("c_wins").curCriteria, achievement("c_wins").curPos));
        Assert.Equal(1, achievement("add_buddy").curCriteria);
    }

    [Fact]
    public void A_task_claim_pays_moves_on_resets_the_counter_and_is_saved()
    {
        loadDefinitions();
        // Three counts reach the task's only target of 3.
        for (var i = 0; i < 3; i++)
            AchievementsAndTasks.increment("c_plays");

        AchievementsAndTasks.applyClaim(0, RewardType.Task);

        Assert.Equal(1100UL, ClientPlayer.myInfo!.coins);
        // This task may reset, unlike c_winstreak, so the claim sets the counter back to 0. Its
        // single step is now used up, which makes it over.
        Assert.Equal((0, 1), (task("c_plays").curCriteria, task("c_plays").curPos));
        Assert.True(task("c_plays").isOver);
        // Reading through reopened preferences shows that the claim reached the disk and not just
        // memory.
        Assert.Equal("0,1;0,0", reopen().get("tasks_str", ""));
    }

    [Fact]
    public void A_claim_for_an_index_no_entry_holds_changes_nothing()
    {
        loadDefinitions();

        // The two indexes lie on either side of the valid range, one for each kind of reward.
        AchievementsAndTasks.applyClaim(9, RewardType.Achievement);
        AchievementsAndTasks.applyClaim(-1, RewardType.Task);

        Assert.Equal(1000UL, ClientPlayer.myInfo!.coins);
        Assert.All(AchievementsAndTasks.achievements.Values, a => Assert.Equal(0, a.curPos));
    }

    [Fact]
    public void Clearing_all_forgets_progress_in_memory_and_on_disk()
    {
        loadDefinitions();
        AchievementsAndTasks.increment("c_plays");
        AchievementsAndTasks.increment("c_wins");
        // Stored directly so that this key exists before the clearing and its absence afterwards
        // means something.
        prefs.set("login_days", 3);

        AchievementsAndTasks.clearAll();

        // Reads the file itself, so a clearing that only touched memory would fail. The lookups at
        // the end also show that the definitions stay loaded.
        var disk = EncPrefs.readFile(storePath, "device-a")!;
        foreach (var key in new[] { "tasks_str", "ach_str", "ach_updates", "last_login_time", "login_days", "day_claimed" })
            Assert.False(disk.ContainsKey(key), key);
        Assert.Equal(0, achievement("c_wins").curCriteria);
        Assert.Equal(0, task("c_plays").curCriteria);
    }

    // Local times in a UTC+5:30 zone. "never" is a first login on this device.
    [Theory]
    [InlineData("2026-03-10 09:00", "2026-03-10 22:00", 3, 3, false)]
    [InlineData("2026-03-10 09:00", "2026-03-11 08:00", 3, 4, true)]
    [InlineData("2026-03-10 23:50", "2026-03-11 00:10", 3, 4, true)]
    [InlineData("2026-03-10 09:00", "2026-03-12 09:00", 3, 0, true)]
    [InlineData("2026-12-31 20:00", "2027-01-01 07:00", 3, 4, true)]
    [InlineData("2026-12-30 20:00", "2027-01-01 07:00", 3, 0, true)]
    [InlineData("2025-12-31 20:00", "2027-01-01 07:00", 3, 0, true)]
    [InlineData("2026-01-05 20:00", "2027-01-05 20:00", 3, 0, true)]
    [InlineData("2028-02-28 20:00", "2028-02-29 07:00", 3, 4, true)]
    [InlineData("2026-03-11 09:00", "2026-03-10 09:00", 3, 3, false)]
    [InlineData("never", "2026-03-10 09:00", 3, 0, true)]
    [InlineData("never", "2027-01-01 00:30", 3, 0, true)]
    public void The_check_in_moves_on_only_after_a_login_on_the_previous_calendar_day(string last, string now, int day, int expectedDay, bool newDay)
    {
        // The rows turn on calendar dates, not on hours passed: 23:50 to 00:10 moves on after 20
        // minutes, while 48 hours starts again at 0. The row a full year apart has the same day
        // and month, so comparing those without the year would take it for the same day.
        var clock = new ZonedClock();
        AchievementsAndTasks.clock = clock;
        // For "never" the key is left out of the preferences altogether, which is what a first
        // login looks like.
        if (last != "never")
        {
            clock.setLocal(last);
            prefs.set("last_login_time", clock.now.ToUnixTimeSeconds());
        }
        prefs.set("login_days", day);
        prefs.set("day_claimed", day);
        loadDefinitions();
        // Leaves a count of 1 on a task, made before the clock moves on. The check below uses it
        // to see whether the check-in treated this as a new day, which sets tasks back to 0.
        AchievementsAndTasks.increment("c_plays");
        clock.setLocal(now);

        AchievementsAndTasks.incrementCheckInIfRequired();

        Assert.Equal(expectedDay, AchievementsAndTasks.checkIn!.curDay);
        Assert.Equal(expectedDay, prefs.get("login_days", -1));
        Assert.Equal(newDay ? 0 : 1, task("c_plays").curCriteria);
        // The login time is stored in every case, even on the same day or when the clock has gone
        // back.
        Assert.Equal(clock.now.ToUnixTimeSeconds(), prefs.get("last_login_time", 0L));
    }

    [Fact]
    public void Seven_claimed_days_in_a_row_pay_rising_coins_then_the_next_day_starts_again()
    {
        var clock = new ZonedClock();
        AchievementsAndTasks.clock = clock;
        loadDefinitions();
        // Starting on 28 December makes the run of days cross the new year. The first call, on the
        // start day, is a first login and leaves the check-in at day 0.
        var start = new DateTimeOffset(2026, 12, 28, 10, 0, 0, ZonedClock.Zone.BaseUtcOffset);
        clock.now = start;
        AchievementsAndTasks.incrementCheckInIfRequired();
        var paid = new List<ulong>();

        for (var d = 1; d <= 7; d++)
        {
            clock.now = start.AddDays(d);
            AchievementsAndTasks.incrementCheckInIfRequired();
            Assert.True(AchievementsAndTasks.checkIn!.claimable());
            // The balance is read just before the claim, so the difference is that day's payment
            // alone: 100 + 10 * (d - 1), which is 160 on day 7.
            var before = ClientPlayer.myInfo!.coins;
            AchievementsAndTasks.applyClaim(d - 1, RewardType.CheckIn);
            paid.Add(ClientPlayer.myInfo.coins - before);
            Assert.False(AchievementsAndTasks.checkIn.claimable());
        }
        // The day after the seventh claim wraps round to 0 in place of an eighth day.
        clock.now = start.AddDays(8);
        AchievementsAndTasks.incrementCheckInIfRequired();

        Assert.Equal([100UL, 110, 120, 130, 140, 150, 160], paid);
        Assert.Equal((0, 0), (AchievementsAndTasks.checkIn!.curDay, AchievementsAndTasks.checkIn.dayClaimed));
        // The restart sets dayClaimed to 0 in memory, while the file still holds the 7 written by
        // the last claim.
        Assert.Equal(7, EncPrefs.readFile(storePath, "device-a")!["day_claimed"]!.GetValue<int>());
    }
}
