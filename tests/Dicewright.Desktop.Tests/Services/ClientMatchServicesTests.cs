/*
 * Checks the desktop services a match and the start-up rely on: achievement counters, the
 * analytics file, the reminder, the rating prompt and quitting. Tests of the joined-up client
 * create a FlowDriver flow first, since the match services and LUtils.prefs are used through it;
 * the others build a single service on a fake clock or a store in memory. Analytics and
 * achievements keep static state, so the class runs in the client process collection.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.TestSupport;

namespace Dicewright.Desktop.Tests.Services;

[Collection(ClientProcessCollection.Name)]
public sealed class ClientMatchServicesTests : ClientProcessTest
{
    /// <summary>
    /// The task and the achievement share the criteria "boost", so a single increment has to
    /// advance both.
    /// </summary>
    private const string definitions = """
        [[{"title": "use boosts", "reward_coins": 50, "criteria": "boost", "criteria_num": 3}],
         [{"title": "booster", "reward_coins": 100, "criteria": "boost", "range": [5, 20, 5], "inc_coins": 10}]]
        """;

    private JsonObject[] analyticsLines()
        => [.. File.ReadAllLines(Path.Combine(platform.persistentDataPath, AnalyticsLog.fileName)).Select(l => JsonNode.Parse(l)!.AsObject())];

    [Fact]
    public void A_match_of_this_process_reports_to_the_achievements_the_usage_flag_and_the_analytics_file()
    {
        var flow = new FlowDriver(freePort()).flow;
        flow.create();
        // Loaded by hand after create, so the counters have entries to advance without any answer
        // from a server.
        Assert.True(AchievementsAndTasks.loadData(JsonNode.Parse(definitions)));
        // What a match of the client reaches: the services set at start-up.
        var services = MatchContext.forClient().services;
        Assert.Same(flow.services, services);

        services.incrementAchievement("boost");
        services.incrementAchievement("boost");
        Assert.Equal(2, AchievementsAndTasks.achievements["boost"].curCriteria);
        Assert.Equal(2, AchievementsAndTasks.tasks["boost"].curCriteria);
        // The count is also in the store, not just in memory, with both increments added up under
        // one key.
        Assert.Equal(2, LUtils.prefs!.get<JsonObject?>(AchievementsAndTasks.updatesKey, null)?["0"]?.GetValue<int>());

        flow.client.needsToUpdateUsage = true;
        services.clearNeedsToUpdateUsage();
        Assert.False(flow.client.needsToUpdateUsage);

        services.LogEvent("online_magnate", "started_game", new Dictionary<string, string> { ["coins_bet"] = "100", ["gamemode"] = "magnate" });
        // The category "none" adds no prefix, so the name stays quit_app, and null parameters are
        // written as an empty object.
        services.LogEvent("none", "quit_app", null);
        services.LogScreen("game");

        var lines = analyticsLines();
        Assert.Equal("app_start", lines[0]["name"]?.GetValue<string>());
        // Counted from the end because start-up writes lines of its own first; only app_start is
        // tied to a fixed place.
        var started = lines[^3];
        Assert.Equal("online_magnate__started_game", started["name"]?.GetValue<string>());
        Assert.Equal("""{"coins_bet":"100","gamemode":"magnate"}""", started["parameters"]!.ToJsonString());
        Assert.Equal("quit_app", lines[^2]["name"]?.GetValue<string>());
        Assert.Equal("{}", lines[^2]["parameters"]!.ToJsonString());
        Assert.True(lines[^1] is { } screen && screen["kind"]?.GetValue<string>() == "screen" && screen["screen"]?.GetValue<string>() == "game"
            && screen["class"]?.GetValue<string>() == AnalyticsLog.screenClass, lines[^1].ToJsonString());
    }

    [Fact]
    public void Analytics_lines_carry_the_user_once_identified_and_a_failed_write_loses_only_the_line()
    {
        // The subfolder does not exist yet, so the first event has to create it. It is also what
        // the test later replaces with a file.
        var path = Path.Combine(folder, "a", AnalyticsLog.fileName);
        var analytics = new AnalyticsLog(path, new FakeClock(), log);
        analytics.LogEvent("spinner", "watched_ad", null);
        analytics.identifyUser("GuestB2C3D");
        analytics.LogScreen("main");
        var lines = File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
        Assert.Equal("spinner__watched_ad", lines[0]["name"]?.GetValue<string>());
        Assert.False(lines[0].ContainsKey("user"));
        // Index 2, because identifying the user writes a line of its own between the event and the
        // screen.
        Assert.Equal("GuestB2C3D", lines[2]["user"]?.GetValue<string>());

        // The folder replaced by a file: the write fails, the game goes on.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        File.WriteAllText(Path.GetDirectoryName(path)!, "in the way");
        analytics.LogScreen("game");
        Assert.Contains(log.lines, l => l.Contains("analytics line not written", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_calls_made_before_the_service_is_ready_are_sent_once_in_order_with_their_parameters_as_they_were()
    {
        var path = Path.Combine(folder, AnalyticsLog.fileName);
        var relayReady = false;
        // While this returns false the handler holds its calls back; update sends them once it
        // returns true.
        AnalyticsHandler.relayInitialized = () => relayReady;
        AnalyticsHandler.Initialize(new AnalyticsLog(path, new FakeClock(), log));
        var arguments = new Dictionary<string, string> { ["position"] = "1" };
        AnalyticsHandler.LogEvent("singleplayer_classic", "game_finished", arguments);
        // Changed after the call was made. The line must still say 1, so the handler cannot just
        // keep a reference to the caller's dictionary.
        arguments["position"] = "4";
        AnalyticsHandler.LogScreen("main");
        AnalyticsHandler.update();
        // Even the app_start noted by Initialize is held back, so the file has not been created.
        Assert.False(File.Exists(path));

        relayReady = true;
        AnalyticsHandler.update();
        // The second update finds nothing left to send; a queue that was not emptied would show as
        // repeated lines.
        AnalyticsHandler.update();
        AnalyticsHandler.LogEvent(EventCategory.player_profile, "ranked_up", new Dictionary<string, string> { ["new_rank"] = "3" });

        var lines = File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
        // Screen lines have no name field, so the screen stands in for it when the order is
        // compared.
        Assert.Equal(["app_start", "singleplayer_classic__game_finished", "main", "player_profile__ranked_up"],
            lines.Select(l => (l["name"] ?? l["screen"])!.GetValue<string>()));
        Assert.Equal("1", lines[1]["parameters"]?["position"]?.GetValue<string>());
    }

    [Fact]
    public void A_reminder_replaces_the_one_before_survives_a_restart_in_the_store_and_shows_once_when_due()
    {
        var clock = new FakeClock();
        var store = new MemoryPrefs();
        var shown = new List<string>();
        var reminders = new LocalNotifications(() => store, clock, (title, text) => shown.Add(title + ": " + text), log);
        reminders.SetNextLocalNotification("Daily Reward", "250 free coins are just waiting to be claimed!!", 60);
        // There is room for one reminder only, so this one takes the place of the 60-second one,
        // which must never appear.
        reminders.SetNextLocalNotification("Game Isn't Over!", "Ava is waiting for you! come and continue the game", 86400);

        // A new run of the game reads the same store.
        var later = new LocalNotifications(() => store, clock, (title, text) => shown.Add(title + ": " + text), log);
        // One second short of the day. The 60-second reminder would long have been due, so an
        // empty list proves that it was replaced.
        clock.advance(TimeSpan.FromSeconds(86399));
        later.update();
        Assert.Empty(shown);
        clock.advance(TimeSpan.FromSeconds(2));
        later.update();
        // Two updates after the due time must show the reminder once; the first clears the record
        // in the store.
        later.update();
        Assert.Equal(["Game Isn't Over!: Ava is waiting for you! come and continue the game"], shown);
        Assert.Null(later.scheduled);
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_game_was_closed_is_shown_at_the_start_that_schedules_the_next()
    {
        var clock = new FakeClock();
        var store = new MemoryPrefs();
        var shown = new List<string>();
        new LocalNotifications(() => store, clock, (_, _) => { }, log).SetNextLocalNotification("Daily Reward", "250 free coins are just waiting to be claimed!!", 3600);
        clock.advance(TimeSpan.FromDays(2));

        // The next start loads the stored record, which schedules tomorrow's reminder before any frame runs.
        var next = new LocalNotifications(() => store, clock, (title, text) => shown.Add(title + ": " + text), log);
        // The new reminder takes the place of the stored one, so the overdue one has to be shown
        // before it is overwritten.
        next.ScheduleNextNotification();

        Assert.Equal(["Daily Reward: 250 free coins are just waiting to be claimed!!"], shown);
        Assert.True(next.scheduled!.Value.due > clock.GetUtcNow());
        // The overdue reminder is gone and the next one lies ahead, so a frame adds nothing.
        next.update();
        Assert.Single(shown);
    }

    /// <summary>
    /// From 18:30 it is 5.5 hours to midnight and 19 more to the reminder, 24.5 in all. At 00:10
    /// the same evening is still ahead, yet the reminder waits for the next: 23 h 50 min plus 19 h.
    /// </summary>
    [Theory]
    [InlineData("18:30", 5.5, 24.5)]
    [InlineData("19:00", 5.5, 24.0)]
    [InlineData("00:10", 5.5, 42.0 + (50.0 / 60))]
    [InlineData("23:59", -3.0, 19.0 + (1.0 / 60))]
    public void The_daily_reminder_is_due_tomorrow_at_seven_in_the_evening_local_time(string localTime, double offsetHours, double hoursAhead)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var time = TimeOnly.Parse(localTime, System.Globalization.CultureInfo.InvariantCulture);
        var now = new DateTimeOffset(new DateOnly(2026, 3, 10), time, TimeSpan.FromHours(offsetHours));
        // Tomorrow must be reckoned from the local date. At 23:59 with an offset of -3 hours it is
        // already 02:59 on the 11th in UTC, and a UTC date would put the reminder a day late.
        var clock = new ZonedClock(now, zone);
        var store = new MemoryPrefs();
        var reminders = new LocalNotifications(() => store, clock, (_, _) => { }, log);
        reminders.ScheduleNextNotification();
        var scheduled = reminders.scheduled!.Value;
        Assert.Equal("Daily Reward", scheduled.title);
        Assert.EndsWith(" free coins are just waiting to be claimed!!", scheduled.text);
        Assert.Equal(hoursAhead, (scheduled.due - now).TotalHours, precision: 3);
    }

    /// <summary>
    /// With an interval of 5, ten wins prompt at 5 and at 10. A player who has rated gets no
    /// prompt, an interval of 0 turns prompts off, and two wins do not reach an interval of 3.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 2)]
    [InlineData(5, 1, 10, 0)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(3, 0, 2, 0)]
    public void The_rating_prompt_is_due_at_every_multiple_of_the_interval_until_the_player_rated(int interval, int rated, int moments, int prompts)
    {
        var store = new MemoryPrefs();
        store.set(RatingCounter.ratedKey, rated);
        var counter = new RatingCounter(() => store, interval);
        var due = 0;
        counter.promptDue += () => due++;
        for (var i = 0; i < moments; i++)
            counter.increaseWinCounter();
        Assert.Equal(prompts, due);
        // The counter goes on counting even when no prompt is due, as after rating or with an
        // interval of 0.
        Assert.Equal(moments, store.get(RatingCounter.counterKey, 0));
    }

    [Fact]
    public void Quitting_writes_the_store_and_closes_the_connection()
    {
        var flow = new FlowDriver(freePort()).flow;
        flow.create();
        LUtils.prefs!.set("pref_color", 2);
        flow.client.setAuth("GuestAAAAA", OrbitClient.randomKey());
        flow.client.sendData(Function.InfoRequest);
        // The request is still waiting for its answer here, so quitting has something to drop.
        Assert.Single(flow.client.tasks);
        flow.quit();
        Assert.Empty(flow.client.tasks);
        // Read from the file rather than from LUtils.prefs, whose value in memory would be 2 even
        // if nothing had been written. The file is encrypted, so the same device identifier is
        // needed to read it.
        Assert.Equal(2, EncPrefs.readFile(LUtils.storePath(platform), platform.deviceUniqueIdentifier)?["pref_color"]?.GetValue<int>());
    }
}
