/*
 * Plays panel animations in a test rig and checks where panels are, when they finish and what they
 * report. panel() builds an animator with a single animation on a hidden node; the tests open it,
 * advance the rig's time and sample positions, scales or running animations on the way. The back
 * key tests also depend on UIAnimator.openAnimators, a static list shared by the panels, and on
 * sibling order. The coin test follows a longer chain, in which a screen dims, coins fly and a
 * counter runs.
 */
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Tests.Panels;

public sealed class UIAnimatorTests
{
    /// <summary>
    /// The node is hidden again after the animation is added, so a test starts from a closed panel.
    /// The banner is turned off to keep advert calls out of tests that are not about them.
    /// </summary>
    private static (UIAnimator animator, Node part) panel(Rig rig, UIAnimationType type, float seconds = 0.5f, string name = "Panel")
    {
        var node = rig.canvas.createUIChild(name);
        node.rect!.sizeDelta = new Vector2(600, 400);
        node.addComponent<Image>();
        var animator = node.addComponent<UIAnimator>();
        animator.showBannerAd = false;
        animator.add(node, type, seconds);
        node.setActive(false);
        rig.step();
        return (animator, node);
    }

    [Fact]
    public void A_left_slide_starts_off_screen_overshoots_its_rest_place_and_leaves_backing_off_first()
    {
        var rig = new Rig();
        var (animator, part) = panel(rig, UIAnimationType.FromLeft);
        animator.open();
        var rest = animator.animations[0].originalPosition;
        Assert.Equal(new Vector3(360, 640, 0), rest);
        // fully left of the screen: its right edge at x = 0
        Assert.Equal(-600f, part.position.X, 0.01f);

        var bounce = UIAnimator.mBounceFactor * animator.sceneUnit;
        var furthest = float.MinValue;
        // The predicate does the sampling too. It records the furthest position as time advances
        // and ends the wait once no animation is left on the part, because the overshoot is
        // visible only on the way.
        rig.until(() =>
        {
            furthest = MathF.Max(furthest, part.position.X);
            return rig.controller.animationsForObject(part) == 0;
        });
        Assert.Equal(rest.X + bounce, furthest, 1f);
        Assert.Equal(rest, part.position);

        var closed = 0;
        animator.didFinishClosing = () => closed++;
        animator.close();
        var rightmost = float.MinValue;
        var leftmost = float.MaxValue;
        rig.until(() =>
        {
            rightmost = MathF.Max(rightmost, part.position.X);
            leftmost = MathF.Min(leftmost, part.position.X);
            return closed > 0;
        });
        // Leaving first moves right by the same bounce, away from the exit, and then runs to the
        // off-screen place. Recording both extremes shows that both legs were played.
        Assert.Equal(rest.X + bounce, rightmost, 1f);
        Assert.Equal(-600f, leftmost, 0.01f);
        Assert.False(part.activeSelf);
        // A further second passes to show that the callback does not come again.
        rig.seconds(1);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_scale_up_without_its_own_duration_takes_the_animators_with_legs_of_nine_tenths()
    {
        var rig = new Rig();
        // Zero seconds means no duration of its own, so the animation has to use the animator's.
        var (animator, part) = panel(rig, UIAnimationType.ScaleUp, seconds: 0);
        animator.open();
        Assert.Equal(Vector3.Zero, part.localScale);
        double firstLeg = -1;
        var peak = 0f;
        rig.until(() =>
        {
            peak = MathF.Max(peak, part.localScale.X);
            // Scaling up has two legs, so a count of 1 means the first has just ended. The check
            // for a negative value keeps the earliest such moment.
            if (firstLeg < 0 && rig.controller.animationsForObject(part) == 1)
                firstLeg = rig.time;
            return rig.controller.animationsForObject(part) == 0;
        });
        Assert.Equal(0.9, firstLeg - 0.01, 0.03);
        // The overshoot is a vector of length sBounceFactor spread evenly over three axes, so each
        // axis gets that length divided by the square root of 3.
        Assert.Equal(1 + (UIAnimator.sBounceFactor / MathF.Sqrt(3)), peak, 0.03f);
        Assert.Equal(Vector3.One, part.localScale);
    }

    [Fact]
    public void Closing_finishes_once_after_the_last_of_three_leave_animations()
    {
        var rig = new Rig();
        var node = rig.canvas.createUIChild("Popup");
        var window = node.createUIChild("Window");
        var label = node.createUIChild("Label");
        label.addComponent<Text>();
        var animator = node.addComponent<UIAnimator>();
        animator.showBannerAd = false;
        // The three durations differ so that finishing after the first or second animation would
        // show as a callback earlier than 0.6 s.
        animator.add(node, UIAnimationType.FadeIn, 0.2f);
        node.addComponent<Image>();
        animator.add(window, UIAnimationType.ScaleUp, 0.4f);
        animator.add(label, UIAnimationType.FromBottom, 0.6f);
        animator.open();
        // Waits out the enter animations, so only leave animations run when close() is called.
        rig.seconds(2);

        var finished = new List<double>();
        animator.didFinishClosing = () => finished.Add(rig.time);
        var closedAt = rig.time;
        animator.close();
        rig.seconds(3);

        var at = Assert.Single(finished);
        Assert.True(at - closedAt >= 0.6, $"closing ended after {at - closedAt:0.00} s, before the slowest leave animation");
        Assert.False(node.activeSelf);
    }

    [Fact]
    public void Closing_during_the_enter_animation_waits_for_the_leave_animation()
    {
        var rig = new Rig();
        var (animator, part) = panel(rig, UIAnimationType.ScaleUp, seconds: 0.5f);
        var finished = 0;
        animator.didFinishClosing = () => finished++;
        animator.open();
        // At 0.2 s of 0.5 s the enter animation is still running, so its remaining legs and the
        // new leave legs are counted together for a while.
        rig.seconds(0.2f);
        animator.close();
        // the enter legs end first; they must not count as the leave animation
        rig.until(() => rig.controller.animationsForObject(part) <= 2);
        Assert.True(part.activeSelf);
        Assert.Equal(0, finished);
        rig.until(() => finished > 0);
        Assert.Equal(Vector3.Zero, part.localScale);
        Assert.False(part.activeSelf);
    }

    [Fact]
    public void The_back_key_closes_one_panel_per_press_the_frontmost_first()
    {
        var rig = new Rig();
        var (a, _) = panel(rig, UIAnimationType.ScaleUp, name: "A");
        var (b, _) = panel(rig, UIAnimationType.FromTop, name: "B");
        var (c, _) = panel(rig, UIAnimationType.FromRight, name: "Fixed");
        // This also keeps the panel out of openAnimators, so the list below holds a and b although
        // c is open in front.
        c.pressAnywhereToClose = false;
        a.open();
        b.open();
        c.open();
        rig.seconds(1.5f);
        Assert.Equal([a, b], UIAnimator.openAnimators);

        // The panel in front that does not close on the key lets it through to the one behind it.
        rig.pressBack();
        Assert.Equal([a], UIAnimator.openAnimators);
        rig.step();
        // A panel on its way out is not a layer any more: the next press is the next panel's.
        rig.pressBack();
        Assert.Empty(UIAnimator.openAnimators);
        rig.seconds(2);
        Assert.False(a.node.activeSelf);
        Assert.False(b.node.activeSelf);
        Assert.True(c.node.activeSelf);

        // One that holds the key while it is in front keeps the layers behind it open.
        var held = 0;
        c.backAction = () =>
        {
            held++;
            return true;
        };
        a.open();
        rig.seconds(1.5f);
        // Reopening may have put a in front, so it is moved behind c. The key then reaches c
        // first, and its backAction returns true, which stops the press from going on to a.
        a.node.setAsFirstSibling();
        rig.pressBack();
        rig.seconds(1);
        Assert.Equal(1, held);
        Assert.True(a.node.activeSelf);
        Assert.Equal([a], UIAnimator.openAnimators);
    }

    [Fact]
    public void Opening_reports_the_screen_and_asks_for_the_banner_closing_hides_it()
    {
        var rig = new Rig();
        var (animator, _) = panel(rig, UIAnimationType.FadeIn);
        animator.screenName = "settings";
        animator.showBannerAd = true;
        animator.open();
        rig.seconds(1);
        animator.close();
        // The order matters: opening names the screen before asking for the banner, and closing
        // goes back to "main" before hiding it.
        Assert.Equal(["screen settings", "banner", "screen main", "hide banner"], rig.host.calls);
    }

    [Fact]
    public void A_tap_outside_closes_through_the_back_most_close_button()
    {
        var rig = new Rig();
        var (animator, part) = panel(rig, UIAnimationType.ScaleUp, 0.2f);
        animator.open();
        rig.step();
        // The test adds no children, so child 0 was made by the animator. As the first sibling it
        // lies behind whatever else the panel holds.
        var close = part.getChild(0);
        Assert.Equal("CloseButton", close.name);
        close.getComponent<Button>()!.click();
        rig.seconds(1);
        Assert.False(part.activeSelf);
    }

    [Fact]
    public void A_coin_reward_counts_up_only_after_the_dimming_and_the_flight()
    {
        var rig = new Rig();
        var screen = rig.canvas.createUIChild("Main");
        var dim = screen.addComponent<Image>();
        dim.color = Rgba.white;
        var panelAnimator = screen.addComponent<UIAnimator>();
        var effectNode = rig.canvas.createUIChild("Coins");
        // The effect stays inactive until its end point and coins are assigned, since activating
        // it is expected to hide the coins it knows of.
        effectNode.setActive(false);
        var effect = effectNode.addComponent<CoinsAnimator>();
        var counter = rig.canvas.createUIChild("Counter");
        var text = counter.addComponent<Text>();
        text.text = "100";
        effect.endPoint = counter;
        for (var i = 0; i < 5; i++)
        {
            var coin = effect.node.createUIChild("Coin" + i);
            coin.addComponent<CoinMover>();
            effect.coins.Add(coin);
        }
        effectNode.setActive(true);
        rig.step();
        Assert.All(effect.coins, c => Assert.False(c.activeSelf));

        var shown = new List<(double t, string text)>();
        double dimmedAt = -1;
        effect.AddCoins(text, 100, 150, panelAnimator);
        rig.until(() =>
        {
            // Notes the first moment the screen is within 0.1 of the dimming colour. The later
            // times are measured from it, so the test does not depend on how long the dimming
            // takes.
            if (dimmedAt < 0 && Dicewright.UIKit.Utils.MUtils.isInRange(dim.color, effect.fColor, 0.1f))
                dimmedAt = rig.time;
            shown.Add((rig.time, text.text));
            return text.text == "150";
        }, 5);

        var firstChange = shown.First(s => s.text != "100").t;
        // The counter must wait 0.6 s after the dimming and then take 0.5 s from 100 to 150.
        // Comparing the values with their sorted copy shows that the number never steps back.
        Assert.Equal(dimmedAt + 0.6, firstChange, 0.05);
        Assert.Equal(firstChange + 0.5, shown[^1].t, 0.05);
        var values = shown.Select(s => int.Parse(s.text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.Order(), values);
        // Coins are still in flight when the counter is done, so reaching the final number must
        // not hide them.
        Assert.Contains(effect.coins, c => c.activeSelf);

        rig.seconds(1.5f);
        Assert.All(effect.coins, c => Assert.False(c.activeSelf));
        Assert.True(Dicewright.UIKit.Utils.MUtils.isInRange(dim.color, Rgba.white, 0.1f), "the panel brightens again");
    }
}
