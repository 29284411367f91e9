/*
 * Opens alert popups and the working screen in a test rig and checks their layout, colours, texts
 * and callbacks. A popup's buttons are clicked directly; time must then be advanced, because tasks
 * and close callbacks run after the closing animation, when the popup is destroyed. The rig's host
 * records advert requests as strings. The last test drives the same popup and working screen
 * through IOrbitClientHost, the interface the request client uses.
 */
using Dicewright.Core.Net;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Popups;

namespace Dicewright.UIKit.Tests.Popups;

public sealed class AlertPopupTests
{
    private static string label(Node button) => button.getChild(0).getComponent<Text>()!.text;

    /// <summary>
    /// Looks at direct children only, in sibling order, and leaves out hidden ones. The window's
    /// Close button sits deeper, under the top bar, and so does not appear in the result.
    /// </summary>
    private static List<string> buttonsUnder(Node area)
        => area.children.Where(c => c.activeSelf && c.getComponent<Button>() != null).Select(label).ToList();

    [Fact]
    public void Horizontal_buttons_sit_in_the_row_in_index_order_and_vertical_ones_stack_in_the_window()
    {
        var rig = new Rig();
        var h = AlertPopup.showAlert(rig.world, AlertType.HorizontalButtons, "T", "M", ["a", "b", "c"], [null, null, null]);
        var row = h.window.findChild("Buttons")!;
        Assert.True(row.activeSelf);
        // The window has both a row and stacked buttons, and the type decides which set is shown.
        // The unused set is hidden and not removed, which is why "Buttons" is still the last child
        // in the vertical case below.
        Assert.False(h.window.findChild("Button0")!.activeSelf);
        Assert.Equal(["a", "b", "c"], buttonsUnder(row));

        var v = AlertPopup.showAlert(rig.world, AlertType.VerticalButtons, "T", "M", ["1", "2", "3", "4"], [null, null, null, null]);
        Assert.False(v.window.findChild("Buttons")!.activeSelf);
        Assert.Equal(["1", "2", "3", "4"], buttonsUnder(v.window));
        Assert.Equal(["Top", "Message", "Button0", "Button1", "Button2", "Button3", "Buttons"], v.window.children.Select(c => c.name));
    }

    [Theory]
    [InlineData(AlertType.Error, true)]
    [InlineData(AlertType.VerticalButtons, false)]
    public void Only_error_popups_tint_every_button_in_the_error_colour(AlertType type, bool tinted)
    {
        var rig = new Rig();
        var p = AlertPopup.showAlert(rig.world, type, "T", "M", ["ok", "retry"], [null, null]);
        // Comparing the match with the flag covers both directions: an error popup must tint each
        // button, the other type none.
        Assert.All(p.buttons, b => Assert.Equal(tinted, b.node.getComponent<Image>()!.color == AlertPopup.errorColor));
        Assert.Equal(Rgba.fromBytes(255, 108, 68), AlertPopup.errorColor);
    }

    [Fact]
    public void Given_colours_set_a_confirming_button_apart_from_the_one_that_backs_out()
    {
        var rig = new Rig();
        // Colours go to buttons by index, as labels and tasks do. Without them, as in the plain
        // popup below, the buttons keep UISkin.buttonColor.
        var p = AlertPopup.showAlert(rig.world, AlertType.HorizontalButtons, "_areYouSure", "M", ["_yes", "_no"], [null, null],
            buttonColors: [UISkin.destructiveButtonColor, UISkin.cancelButtonColor]);
        Assert.Equal([UISkin.destructiveButtonColor, UISkin.cancelButtonColor], p.buttons.Select(b => b.node.getComponent<Image>()!.color));
        Assert.NotEqual(UISkin.destructiveButtonColor, UISkin.cancelButtonColor);
        var plain = AlertPopup.showAlert(rig.world, AlertType.HorizontalButtons, "T", "M", ["a", "b"], [null, null]);
        Assert.All(plain.buttons, b => Assert.Equal(UISkin.buttonColor, b.node.getComponent<Image>()!.color));
    }

    [Theory]
    [InlineData("button 0", "task 0")]
    [InlineData("button 1", "task 1")]
    [InlineData("close", "onClose")]
    [InlineData("outside", "onClose")]
    public void A_button_runs_its_own_task_after_closing_and_only_the_close_button_runs_on_close(string press, string expected)
    {
        var rig = new Rig();
        var ran = new List<string>();
        var p = AlertPopup.showAlert(rig.world, AlertType.HorizontalButtons, "_areYouSure", "M", ["_yes", "_no"],
            [() => ran.Add("task 0"), () => ran.Add("task 1")], () => ran.Add("onClose"));
        rig.step(3);
        // "close" is the button in the window's top bar, while "outside" is the CloseButton
        // directly under the popup's root, which catches taps beside the window. Both back out and
        // so lead to onClose.
        var target = press switch
        {
            "button 0" => p.buttons[0],
            "button 1" => p.buttons[1],
            "close" => p.window.getChild(0).findChild("Close")!.getComponent<Button>()!,
            _ => p.node.findChild("CloseButton")!.getComponent<Button>()!,
        };
        target.click();
        // Nothing may run at the click itself; the task waits until the popup has closed.
        Assert.Empty(ran);
        rig.seconds(2);
        Assert.Equal([expected], ran);
        Assert.True(p.node.isDestroyed);
    }

    [Fact]
    public void A_button_without_a_task_just_closes_the_popup()
    {
        var rig = new Rig();
        var closed = 0;
        var p = AlertPopup.showAlert(rig.world, AlertType.VerticalButtons, "T", "M", ["ok"], [null], () => closed++);
        p.buttons[0].click();
        rig.seconds(2);
        Assert.True(p.node.isDestroyed);
        // A null task does not fall back to onClose, so the count stays 0.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Without_buttons_only_the_close_button_is_left()
    {
        var rig = new Rig();
        var p = AlertPopup.showAlert(rig.world, AlertType.VerticalButtons, "T", "M");
        Assert.Empty(p.buttons);
        Assert.False(p.window.findChild("Button0")!.activeSelf);
    }

    [Fact]
    public void The_native_advert_message_empties_the_text_and_asks_for_an_advert_hidden_again_on_close()
    {
        var rig = new Rig();
        // AlertPopup.showNativeAd is passed as the message but works as a marker: the popup shows
        // the advert area and leaves the message empty.
        var p = AlertPopup.showAlert(rig.world, AlertType.HorizontalButtons, "T", AlertPopup.showNativeAd, ["_yes"], [null]);
        Assert.Equal("", p.messageText.text);
        Assert.True(p.window.getChild(1).findChild("HouseAd")!.activeSelf);
        Assert.Equal(["native ad"], rig.host.calls);
        // The host was given a check to ask whether the advert is still wanted. It must turn false
        // as soon as closing starts, so an advert that arrives late is not shown over a popup on
        // its way out.
        Assert.True(rig.host.lastNativeAdCheck!());

        p.window.getChild(0).findChild("Close")!.getComponent<Button>()!.click();
        Assert.False(rig.host.lastNativeAdCheck!(), "a closing popup no longer wants the advert");
        rig.seconds(2);
        // The filter ignores other calls the host may record during closing and keeps the order of
        // the two advert calls.
        Assert.Equal(["native ad", "hide native ad"], rig.host.calls.Where(c => c.Contains("native", StringComparison.Ordinal)));
    }

    [Fact]
    public void Texts_are_localised_when_a_table_is_loaded()
    {
        var rig = new Rig();
        LangaugeManager.manager = new LangaugeManager("k\tEnglish\nf\t\ns\t1\nyes\tYes\nsure\tAre you sure?\n");
        // The underscore makes "_sure" and "_yes" keys to look up, while "plain words" is shown
        // unchanged.
        var p = AlertPopup.showAlert(rig.world, AlertType.VerticalButtons, "_sure", "plain words", ["_yes"], [null]);
        rig.step();
        Assert.Equal("Are you sure?", p.titleText.text);
        Assert.Equal("plain words", p.messageText.text);
        Assert.Equal("Yes", label(p.buttons[0].node));
    }

    [Fact]
    public void The_working_screen_shows_the_working_text_by_default_and_hides()
    {
        var rig = new Rig();
        LangaugeManager.manager = new LangaugeManager("k\tEnglish\nf\t\ns\t1\nWorking\tWorking…\nchallenging\tChallenging X\n");
        var w = WorkingScreen.create(rig.canvas);
        Assert.False(w.node.activeSelf);
        WorkingScreen.show();
        rig.step();
        Assert.True(WorkingScreen.isShown);
        Assert.Equal("Working…", w.text!.text);
        // The last child is drawn over its siblings, which the working screen needs to cover the
        // rest of the canvas.
        Assert.Same(w.node, rig.canvas.children[^1]);
        WorkingScreen.hide();
        Assert.False(WorkingScreen.isShown);
    }

    [Fact]
    public void Request_client_failures_hide_the_working_screen_and_open_an_error_popup()
    {
        var rig = new Rig();
        WorkingScreen.create(rig.canvas);
        WorkingScreen.show();
        // Held as the interface so that the calls go through the contract the request client sees.
        IOrbitClientHost host = new UIKitOrbitClientHost(rig.world);
        var closed = false;

        host.hideWorkingScreen();
        host.showErrorPopup("_error", "_errorTimeout", () => closed = true);

        Assert.False(WorkingScreen.isShown);
        var popup = Assert.Single(rig.world.findAll<AlertPopup>());
        // Compares the text as it was passed in, key included, so the result does not depend on a
        // loaded table.
        Assert.Equal("_error", popup.titleText.getComponentOnNode());
        popup.window.getChild(0).findChild("Close")!.getComponent<Button>()!.click();
        rig.seconds(2);
        Assert.True(closed);
    }
}

internal static class LocalisedExt
{
    /// <summary>
    /// Returns what was handed to the localisation, such as "_error", and not the text on display.
    /// It needs a LocalisedUI on the node and throws without one.
    /// </summary>
    public static string getComponentOnNode(this Text t) => t.node.getComponent<LocalisedUI>()!.text;
}
