using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.SpinnerScreen;

/// <summary>
/// The daily dice: the first roll of a period is free, the further ones follow a rewarded video,
/// and once they are used up a countdown shows when rolling opens again. The server rolls and
/// credits the coins; the screen shows the faces and adds the same prize to the local balance.
/// Sits on a node of its own that stays active, so a roll finishes even if the screen is closed.
/// </summary>
internal sealed class SpinnerUI : Component
{
    public const string diceSound = "DiceSound";
    public const string rollTask = "roll_die";

    public SpinnerDie die1 = null!;
    public SpinnerDie die2 = null!;
    public UIAnimator spinnerScreen = null!;
    public Button rollButton = null!;
    public Text rollText = null!;
    public Node watchAd = null!;
    public Button watchAdButton = null!;
    public Text counterText = null!;
    public Text totalText = null!;
    public Text earnedText = null!;
    public Text multiplierText = null!;
    public Text timerText = null!;
    public SpinnerConfetti confetti = null!;

    /// <summary>Says the free roll is ready, where the advert group stands otherwise.</summary>
    public Text? freeText;

    /// <summary>Pause between the first die landing and the second one starting.</summary>
    public float secondDieDelay = 1f;

    /// <summary>The request client the roll goes through.</summary>
    public Func<OrbitClient?> client = () => OrbitClient.universal;

    /// <summary>The wall clock of the countdown.</summary>
    public TimeProvider time = TimeProvider.System;

    /// <summary>The menu's balance, refreshed with its coin burst starting from the given panel.</summary>
    public Action<UIAnimator?>? balanceChanged;

    /// <summary>
    /// Shows a rewarded video, then runs the first action when it was watched to the end or the
    /// second when it failed; null where no advert service exists.
    /// </summary>
    public static Action<Action, Action>? showAdvert;

    private Routine? countdown;
    private OrbitClient? mapped;

    /// <summary>True from the press of a roll until its coins are shown.</summary>
    public bool busy { get; private set; }

    /// <summary>The start-up against the server: every info answer brings new limits.</summary>
    public StartupFlow? flow;

    protected override void start()
    {
        mapResponse();
        if (flow != null)
            flow.gotInfo += onGotInfo;
    }

    protected override void onDestroy()
    {
        if (flow != null)
            flow.gotInfo -= onGotInfo;
    }

    private void onGotInfo() => refresh(true);

    private void mapResponse()
    {
        var c = client();
        if (c == null || c == mapped)
            return;
        c.mapResponseFor(Function.RolledDieForCoins, handleSpin);
        mapped = c;
    }

    /// <summary>When the screen opens: both dice in view and the screen up to date.</summary>
    public void opened()
    {
        die1.node.setActive(true);
        die2.node.setActive(true);
        refresh(true);
    }

    /// <summary>When the screen has finished closing.</summary>
    public void closed()
    {
        die1.node.setActive(false);
        die2.node.setActive(false);
    }

    /// <summary>Brings the buttons, the counter, the multiplier and the countdown up to date.</summary>
    public void refresh(bool startTimerIfNeeded)
    {
        confetti.hide();
        totalText.setLiteral("0");
        var me = ClientPlayer.myInfo;
        multiplierText.setLiteral("x" + (me?.rank.multiplier ?? 1).ToString(CultureInfo.InvariantCulture));
        var left = MiscPlayerData.spinsLeft;
        var max = MiscPlayerData.maxSpins;
        if (left >= max)
        {
            rollButton.interactable = !busy;
            watchAd.setActive(false);
        }
        else if (left <= 0)
        {
            rollButton.interactable = false;
            watchAd.setActive(true);
            setAdvertEnabled(false);
            counterText.node.parent!.setActive(false);
        }
        else
        {
            rollButton.interactable = false;
            watchAd.setActive(true);
            setAdvertEnabled(!busy);
            counterText.node.parent!.setActive(true);
            counterText.setLiteral(left.ToString(CultureInfo.InvariantCulture));
        }
        freeText?.node.setActive(left >= max);
        if (left >= max || left <= 0)
            rollText.setLocalizedText(SpinnerKeys.roll);
        updateTimerText();
        if (startTimerIfNeeded && MiscPlayerData.spinsLeft < MiscPlayerData.maxSpins && countdown is not { isRunning: true })
            countdown = startRoutine(countingDown());
    }

    private void setAdvertEnabled(bool enabled)
    {
        watchAdButton.interactable = enabled;
        if (watchAd.getComponent<CanvasGroup>() is { } group)
            group.alpha = enabled ? 1f : 0.6f;
    }

    /// <summary>The time left in the period; at zero the period ends and the free roll is back.</summary>
    public void updateTimerText()
    {
        if (MiscPlayerData.spinsLeft >= MiscPlayerData.maxSpins)
        {
            timerText.setLiteral("");
            return;
        }
        var left = MiscPlayerData.spinTimerEndTime - time.GetUtcNow().UtcDateTime;
        if (left <= TimeSpan.Zero)
        {
            MiscPlayerData.spinsLeft = MiscPlayerData.maxSpins;
            timerText.setLiteral("");
            refresh(false);
            return;
        }
        var seconds = (long)left.TotalSeconds;
        string two(long n) => n.ToString("00", CultureInfo.InvariantCulture);
        timerText.setLocalizedText(SpinnerKeys.rollAgain + two(seconds / 3600) + "_" + two(seconds / 60 % 60) + "_" + two(seconds % 60));
    }

    private IEnumerator countingDown()
    {
        while (MiscPlayerData.spinsLeft < MiscPlayerData.maxSpins)
        {
            yield return Wait.seconds(1f);
            updateTimerText();
        }
    }

    /// <summary>The roll button, and the advert group's button: the free roll at once, a further one after a video.</summary>
    public void roll()
    {
        if (busy)
            return;
        confetti.hide();
        totalText.setLiteral("0");
        SoundManager.manager?.playButtonClickSfx();
        if (MiscPlayerData.spinsLeft >= MiscPlayerData.maxSpins)
        {
            AnalyticsHandler.LogEvent(EventCategory.spinner, "roll_die_pressed", null);
            sendRoll();
            return;
        }
        if (MiscPlayerData.spinsLeft <= 0)
            return;
        AnalyticsHandler.LogEvent(EventCategory.spinner, "watch_ad_pressed", null);
        if (showAdvert is not { } advert)
        {
            AnalyticsHandler.LogEvent(EventCategory.spinner, "watch_ad_fail", null);
            AlertPopup.showAlert(world, AlertType.Error, SpinnerKeys.error, SpinnerKeys.noVideo);
            return;
        }
        busy = true;
        die1.node.setActive(false);
        die2.node.setActive(false);
        advert(() =>
        {
            AnalyticsHandler.LogEvent(EventCategory.spinner, "watched_ad", null);
            showDice();
            busy = false;
            sendRoll();
        }, () =>
        {
            AnalyticsHandler.LogEvent(EventCategory.spinner, "watch_ad_fail", null);
            showDice();
            busy = false;
            refresh(false);
        });
    }

    private void showDice()
    {
        die1.node.setActive(spinnerScreen.node.activeSelf);
        die2.node.setActive(spinnerScreen.node.activeSelf);
    }

    private void sendRoll()
    {
        var c = client();
        if (c == null)
        {
            AlertPopup.showAlert(world, AlertType.Error, SpinnerKeys.error, "_errorConnect");
            return;
        }
        mapResponse();
        busy = true;
        SoundManager.manager?.playSfx(diceSound);
        rollButton.interactable = false;
        watchAdButton.interactable = false;
        WorkingScreen.show(SpinnerKeys.rolling);
        c.sendData(Function.RolledDieForCoins, new JsonObject());
    }

    /// <summary>The server's answer to a roll: the two faces, or a failure that leaves everything as it was.</summary>
    public void handleSpin(OrbitClientResult result, Function function, JsonObject? param)
    {
        WorkingScreen.hide();
        if (result != OrbitClientResult.Success)
        {
            busy = false;
            refresh(false);
            return;
        }
        if (!readFace(param, "die1", out var a) || !readFace(param, "die2", out var b))
        {
            // The server took the roll but its answer is unreadable: the next info answer brings the balance.
            GameLog.Current.LogWarning("Spin answer without two faces: " + (param?.ToJsonString() ?? "null"));
            busy = false;
            MiscPlayerData.spinsLeft--;
            refresh(true);
            return;
        }
        MiscPlayerData.spinsLeft--;
        GameLog.Current.Log("Spin success. spins left: " + MiscPlayerData.spinsLeft.ToString(CultureInfo.InvariantCulture));
        AchievementsAndTasks.increment(rollTask);
        startRoutine(rollAnimation(a, b));
    }

    private static bool readFace(JsonObject? param, string key, out int face)
    {
        face = 0;
        if (param == null || !param.TryGetPropertyValue(key, out var node) || node is not JsonValue value || !value.TryGetValue(out face))
            return false;
        return face is >= 1 and <= 6;
    }

    private IEnumerator rollAnimation(int a, int b)
    {
        AnalyticsHandler.LogEvent(EventCategory.spinner, "roll_die_success", null);
        die1.roll(a);
        yield return Wait.seconds(secondDieDelay);
        die2.roll(b);
        var me = ClientPlayer.myInfo;
        var multiplier = me?.rank.multiplier ?? 1;
        var coins = (ulong)Math.Max(0, multiplier * a * b);
        if (me != null)
            me.coins += coins;
        yield return Wait.seconds(die2.animationTime + 0.5f);
        MiscPlayerData.spinTimerEndTime = time.GetUtcNow().UtcDateTime.AddHours(MiscPlayerData.spinIntervalHours);
        busy = false;
        balanceChanged?.Invoke(spinnerScreen);
        refresh(true);
        confetti.play();
        earnedText.setLiteral(a.ToString(CultureInfo.InvariantCulture) + " x " + multiplier.ToString(CultureInfo.InvariantCulture) + " x " + b.ToString(CultureInfo.InvariantCulture) + " =");
        totalText.setLiteral(coins.ToString(CultureInfo.InvariantCulture));
        RateUs.increaseWinCounter();
    }

    /// <summary>Clears the line that explains the last prize.</summary>
    public void cleanScreen() => earnedText.setLiteral("");
}
