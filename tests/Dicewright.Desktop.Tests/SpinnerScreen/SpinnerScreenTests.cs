/*
 * Plays the daily dice screen against a game server in this process and compares what it shows
 * with the client's record and the server's balance. InitializeAsync registers a player, builds
 * the screen and opens it. Tests then tap its buttons and pump frames and answers until the screen
 * is no longer busy, or call handleSpin and refresh directly where the faces or the countdown must
 * be chosen. The spin count, the timer end and the player record are process-wide statics that the
 * screen and the tests both read and change.
 */
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Desktop.Menus.SpinnerScreen;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.SpinnerScreen;

/// <summary>
/// The daily dice against a real game server in this process: the screen's requests go through
/// a request client that shares the process's player record and limits, as the game's does.
/// </summary>
[Collection(SelectionCollection.name)]
public sealed class SpinnerScreenTests : IAsyncLifetime
{
    private readonly SelectionRig rig = new();
    /// <summary>
    /// The screen's countdown reads this clock, which moves only when a test advances it. Frames
    /// run by the rig do not move it, so the two have to be advanced separately.
    /// </summary>
    private readonly FakeClock wall = new(DateTimeOffset.UtcNow);
    private TestGameServer server = null!;
    /// <summary>
    /// Sharing the process state lets registration fill ClientPlayer.myInfo and MiscPlayerData, the
    /// same statics the screen reads.
    /// </summary>
    private OrbitTestClient mine = null!;
    private SpinnerUI spinner = null!;

    /// <summary>
    /// The order matters: the language table and the working screen exist before a request is made,
    /// and the player is registered before the screen is built, so that it opens with a record and
    /// a full set of spins. The client and clock are set before open.
    /// </summary>
    public async Task InitializeAsync()
    {
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        WorkingScreen.create(rig.canvas);
        server = await TestGameServer.startAsync();
        mine = new OrbitTestClient(server, sharesProcessState: true);
        Assert.Equal(OrbitClientResult.Success, await mine.registerAsync());
        Assert.Equal(MiscPlayerData.maxSpins, MiscPlayerData.spinsLeft);
        spinner = SpinnerScreenBuilder.build(rig.canvas, rig.assets);
        spinner.client = () => mine.client;
        spinner.time = wall;
        spinner.spinnerScreen.open();
        rig.seconds(1f);
    }

    /// <summary>
    /// The advert hook and the language manager are static, so they are cleared here to keep one
    /// test's setting from reaching the next.
    /// </summary>
    public async Task DisposeAsync()
    {
        SpinnerUI.showAdvert = null;
        LangaugeManager.manager = null;
        mine.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Reads the balance from the server's own record, so a prize can be checked there apart from
    /// what the client added for itself.
    /// </summary>
    private async Task<long> serverCoins() => (await server.playerAsync(ClientPlayer.myInfo!.uuid))!.coins;

    private Task pumpUntil(Func<bool> done, string what) => ServerPump.until(mine, rig.seconds, done, what);

    /// <summary>
    /// Taps the button and waits for the roll to end. Busy must be true straight after the tap: if
    /// it were not, the wait for it to become false would end at once and the caller would check a
    /// roll that never started.
    /// </summary>
    private async Task rollWith(Dicewright.Engine.UI.Button button)
    {
        rig.tap(button.node);
        Assert.True(spinner.busy, "the press starts a roll");
        await pumpUntil(() => !spinner.busy, "the roll's coins were shown");
    }

    [Fact]
    public async Task the_free_roll_shows_the_servers_faces_and_prize_and_opens_the_rolls_by_video()
    {
        // Both balances are read before the roll, because the prize is checked as a difference on
        // the server and on the client.
        var coinsBefore = ClientPlayer.myInfo!.coins;
        var serverBefore = await serverCoins();
        var multiplier = ClientPlayer.myInfo.rank.multiplier;
        Assert.True(spinner.rollButton.isInteractable, "the free roll is open");
        Assert.False(spinner.watchAd.activeSelf, "no video offer while the free roll is there");
        Assert.Equal("", spinner.timerText.text);

        await rollWith(spinner.rollButton);

        var (a, b) = (spinner.die1.num, spinner.die2.num);
        // The expected prize is worked out from the faces shown, since the server picks them. With
        // a multiplier of 2 and faces 3 and 5 it would be 30, and the server must have paid the
        // same amount.
        var prize = multiplier * a * b;
        Assert.Equal(prize, await serverCoins() - serverBefore);
        Assert.Equal(coinsBefore + (ulong)prize, ClientPlayer.myInfo.coins);
        Assert.Equal($"{a} x {multiplier} x {b} =", spinner.earnedText.text);
        Assert.Equal(prize.ToString(System.Globalization.CultureInfo.InvariantCulture), spinner.totalText.text);
        Assert.Equal("x" + multiplier, spinner.multiplierText.text);
        Assert.Equal(MiscPlayerData.maxSpins - 1, MiscPlayerData.spinsLeft);
        Assert.Equal((MiscPlayerData.maxSpins - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spinner.counterText.text);
        Assert.False(spinner.rollButton.isInteractable, "the free roll is used");
        Assert.True(spinner.watchAd.activeSelf && spinner.watchAdButton.isInteractable, "a video unlocks the next roll");
        // The wall clock stands still: the whole period is left.
        Assert.Equal("Roll again in " + MiscPlayerData.spinIntervalHours.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":00:00", spinner.timerText.text);
        Assert.True(spinner.confetti.playing, "the prize comes with confetti");
        Assert.False(WorkingScreen.isShown);
    }

    [Fact]
    public async Task a_failed_video_changes_nothing_and_a_watched_one_rolls_again()
    {
        await rollWith(spinner.rollButton);
        var left = MiscPlayerData.spinsLeft;
        var coins = ClientPlayer.myInfo!.coins;

        // The hook is given one callback for a watched video and one for a failed one. Calling
        // either straight away settles the outcome without showing a video.
        SpinnerUI.showAdvert = (_, failed) => failed();
        rig.tap(spinner.watchAdButton.node);
        rig.seconds(0.5f);
        Assert.False(spinner.busy);
        Assert.Equal(left, MiscPlayerData.spinsLeft);
        Assert.Equal(coins, ClientPlayer.myInfo.coins);
        Assert.True(spinner.die1.node.activeSelf && spinner.die2.node.activeSelf, "the dice are back after the video");
        Assert.True(spinner.watchAdButton.isInteractable);

        SpinnerUI.showAdvert = (watched, _) => watched();
        var serverBefore = await serverCoins();
        // The watched callback runs inside the tap, so the roll has begun by the time rollWith
        // checks busy.
        await rollWith(spinner.watchAdButton);
        var prize = ClientPlayer.myInfo.rank.multiplier * spinner.die1.num * spinner.die2.num;
        Assert.Equal(left - 1, MiscPlayerData.spinsLeft);
        Assert.Equal(coins + (ulong)prize, ClientPlayer.myInfo.coins);
        Assert.Equal(prize, await serverCoins() - serverBefore);
        Assert.Equal((left - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spinner.counterText.text);
    }

    [Fact]
    public async Task a_refused_roll_keeps_the_rolls_and_the_balance_and_opens_the_button_again()
    {
        // Another device used up the period; this screen still believes the free roll is there.
        for (var i = 0; i < MiscPlayerData.maxSpins; i++)
            Assert.Equal(OrbitClientResult.Success, (await mine.requestAsync(Function.RolledDieForCoins)).result);
        // The requests above used up the server's rolls for the period. Setting the local count
        // back to full makes the screen offer a roll that the server will refuse.
        MiscPlayerData.spinsLeft = MiscPlayerData.maxSpins;
        spinner.client = () => mine.client;
        // The answer to this function has to reach the screen's own handler, as that is what ends
        // busy and handles the refusal.
        mine.client.mapResponseFor(Function.RolledDieForCoins, spinner.handleSpin);
        var coins = ClientPlayer.myInfo!.coins;
        var serverBefore = await serverCoins();

        rig.tap(spinner.rollButton.node);
        await pumpUntil(() => !spinner.busy, "the refusal arrived");

        Assert.Equal(MiscPlayerData.maxSpins, MiscPlayerData.spinsLeft);
        Assert.Equal(coins, ClientPlayer.myInfo.coins);
        Assert.Equal(serverBefore, await serverCoins());
        Assert.True(spinner.rollButton.isInteractable, "the roll can be tried again");
        Assert.Equal("0", spinner.totalText.text);
        Assert.False(WorkingScreen.isShown);
        // The reason for the refusal reaches the player as a popup from the client's host, not as
        // text on the dice screen.
        Assert.Contains(mine.host.popups, p => p.text == "_noRollsLeft");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void the_free_roll_opens_the_moment_the_countdown_passes_zero(int spinsLeft)
    {
        MiscPlayerData.spinsLeft = spinsLeft;
        // The countdown drops part seconds, so 2.5 seconds left reads 00:00:02. With no spins left
        // the video button is closed and the counter is hidden; with 2 left both are there.
        MiscPlayerData.spinTimerEndTime = wall.GetUtcNow().UtcDateTime.AddSeconds(2.5);
        spinner.refresh(true);
        Assert.False(spinner.rollButton.isInteractable);
        Assert.Equal("Roll again in 00:00:02", spinner.timerText.text);
        Assert.Equal(spinsLeft > 0, spinner.watchAdButton.isInteractable);
        Assert.Equal(spinsLeft > 0, spinner.counterText.node.parent!.activeSelf);

        // The wall clock decides how much is left, and the frames, just over one second of them,
        // let the screen bring its text up to date. 1.5 seconds are now left, shown as 01; the
        // next step goes 0.5 seconds past the end and restores the full set of spins.
        wall.advance(TimeSpan.FromSeconds(1));
        rig.seconds(1.05f);
        Assert.Equal("Roll again in 00:00:01", spinner.timerText.text);

        wall.advance(TimeSpan.FromSeconds(2));
        rig.seconds(1.05f);
        Assert.Equal(MiscPlayerData.maxSpins, MiscPlayerData.spinsLeft);
        Assert.True(spinner.rollButton.isInteractable, "the period is over");
        Assert.False(spinner.watchAd.activeSelf);
        Assert.Equal("", spinner.timerText.text);
    }

    [Fact]
    public void a_period_that_ended_while_the_game_was_closed_is_over_at_the_first_refresh()
    {
        MiscPlayerData.spinsLeft = 0;
        MiscPlayerData.spinTimerEndTime = wall.GetUtcNow().UtcDateTime.AddMinutes(-5);
        spinner.refresh(true);
        Assert.Equal(MiscPlayerData.maxSpins, MiscPlayerData.spinsLeft);
        Assert.True(spinner.rollButton.isInteractable);
        Assert.Equal("", spinner.timerText.text);
    }

    [Fact]
    public void the_prize_is_the_two_faces_times_the_rank_multiplier()
    {
        // Twenty wins reach the rank that triples the dice.
        ClientPlayer.myInfo!.wins = 20;
        // The rank is worked out again after wins is set, so that the multiplier checked below
        // belongs to the new number of wins.
        ClientPlayer.myInfo.computeRank();
        Assert.Equal(3, ClientPlayer.myInfo.rank.multiplier);
        var coins = ClientPlayer.myInfo.coins;
        var left = MiscPlayerData.spinsLeft;

        // Giving the answer straight to the handler fixes the faces, which a real roll would leave
        // to the server. The prize is 4 x 3 x 5 = 60, added to the client's balance only.
        spinner.handleSpin(OrbitClientResult.Success, Function.RolledDieForCoins, new System.Text.Json.Nodes.JsonObject { ["die1"] = 4, ["die2"] = 5 });
        rig.seconds(3f);

        Assert.Equal((4, 5), (spinner.die1.num, spinner.die2.num));
        Assert.Equal("4 x 3 x 5 =", spinner.earnedText.text);
        Assert.Equal("60", spinner.totalText.text);
        Assert.Equal("x3", spinner.multiplierText.text);
        Assert.Equal(coins + 60, ClientPlayer.myInfo.coins);
        Assert.Equal(left - 1, MiscPlayerData.spinsLeft);
    }

    /// <summary>
    /// The rows are no faces at all, a missing second face, a face of 0, and a face sent as a
    /// string beside a 7. Each arrives as a successful answer, so it is the handler that must
    /// refuse to pay.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"die1\": 4}")]
    [InlineData("{\"die1\": 0, \"die2\": 3}")]
    [InlineData("{\"die1\": \"4\", \"die2\": 7}")]
    public void an_answer_without_two_faces_pays_nothing_here(string answer)
    {
        var coins = ClientPlayer.myInfo!.coins;
        spinner.handleSpin(OrbitClientResult.Success, Function.RolledDieForCoins, System.Text.Json.Nodes.JsonNode.Parse(answer)!.AsObject());
        rig.seconds(3f);
        Assert.Equal(coins, ClientPlayer.myInfo.coins);
        Assert.Equal("0", spinner.totalText.text);
        Assert.False(spinner.busy);
    }
}
