/*
 * Drives toggles, text fields and scrolling lists through simulated taps, typing, dragging and
 * wheel turns. The helpers `toggle`, `field` and `list` build a widget and hand back a list that
 * its events write to, so the tests check which events came and in what order as well as the final
 * state. Input set directly on the harness takes effect when a frame is run, so a frame follows
 * before anything is asserted.
 */
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The middle of the canvas in window pixels. Tests add canvas distances to it directly, which
    /// works because the harness window they use shows the canvas at scale 1.
    /// </summary>
    private static readonly Vector2 centre = Harness.screenOf(360, 640);

    private static Toggle toggle(Node parent, string name, Vector2 pos, ToggleGroup? group, List<string> log)
    {
        var t = Harness.box(parent, name, pos, new Vector2(80, 80)).node.addComponent<Toggle>();
        var check = Harness.box(t.node, "Check", Vector2.Zero, new Vector2(40, 40));
        // The mark lies over the middle of the box, just where the tests tap; it must let the tap
        // through to the toggle beneath.
        check.raycastTarget = false;
        t.graphic = check;
        t.group = group;
        // Toggles that share a log leave their changes in one sequence, which is how the group
        // test sees who changed first.
        t.onValueChanged.add(on => log.Add($"{name}={on}"));
        return t;
    }

    [Fact]
    public void a_tap_flips_a_toggle_and_shows_its_check_mark()
    {
        var h = new Harness();
        var log = new List<string>();
        var t = toggle(h.canvas(), "Sound", Vector2.Zero, null, log);
        Assert.False(t.graphic!.enabled);
        h.tap(centre);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        h.tap(centre);
        Assert.False(t.isOn);
        // The log checked next still holds two entries, so this change raised no event.
        t.setIsOnWithoutNotify(true);
        Assert.Equal(["Sound=True", "Sound=False"], log);
    }

    [Fact]
    public void a_group_keeps_one_toggle_on_and_the_on_one_cannot_be_tapped_off()
    {
        var h = new Harness();
        var log = new List<string>();
        var canvas = h.canvas();
        var group = canvas.createUIChild("Tabs").addComponent<ToggleGroup>();
        var a = toggle(canvas, "A", new Vector2(-100, 0), group, log);
        var b = toggle(canvas, "B", new Vector2(100, 0), group, log);
        a.isOn = true;
        h.tap(centre + new Vector2(100, 0));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // A second tap on the toggle that is on changes nothing and logs nothing, hence three
        // entries and not more. The old toggle reports off before the new one reports on, so
        // listeners may see a moment with none on.
        h.tap(centre + new Vector2(100, 0));
        Assert.True(b.isOn);
        Assert.Equal(["A=True", "A=False", "B=True"], log);

        // Only with this set may the last toggle be tapped off, leaving the group empty.
        group.allowSwitchOff = true;
        h.tap(centre + new Vector2(100, 0));
        Assert.False(group.anyTogglesOn);
    }

    /// <summary>
    /// The field is 300×60 in the middle of the canvas, so a tap at the centre focuses it and one
    /// near the window's corner misses it. `ended` receives the text each time editing ends.
    /// </summary>
    private static (Harness h, InputField field, Text shown, List<string> ended) field()
    {
        var h = new Harness();
        var canvas = h.canvas();
        var bg = Harness.box(canvas, "Field", Vector2.Zero, new Vector2(300, 60));
        var f = bg.node.addComponent<InputField>();
        var shown = bg.node.createUIChild("Text").addComponent<Text>();
        shown.font = new FixedWidthFont();
        f.textComponent = shown;
        var placeholder = bg.node.createUIChild("Placeholder").addComponent<Text>();
        f.placeholder = placeholder;
        var ended = new List<string>();
        f.onEndEdit.add(ended.Add);
        return (h, f, shown, ended);
    }

    [Fact]
    public void a_text_field_takes_typing_after_a_tap_and_ends_on_enter()
    {
        var (h, f, shown, ended) = field();
        // Typing before focus is dropped, not kept for later: the text checked after the tap does
        // not contain it.
        h.input.type("ignored");
        h.frame();
        Assert.Equal("", f.text);
        h.tap(centre);
        Assert.True(f.isFocused);
        Assert.False(f.placeholder!.enabled);
        // The backspace removes the x before it, and the tags stay as typed characters. Rich text
        // must be off on the shown text, or they would be taken as formatting and vanish from
        // view.
        h.input.type("<b>Hi</b>x\b!");
        h.frame();
        Assert.Equal("<b>Hi</b>!", f.text);
        Assert.False(shown.richText);
        // Enter ends the editing and does not itself become part of the text.
        h.input.type("\r");
        h.frame();
        Assert.False(f.isFocused);
        Assert.Equal(["<b>Hi</b>!"], ended);
        Assert.Equal("<b>Hi</b>!", shown.text);
    }

    [Fact]
    public void a_tap_elsewhere_ends_editing_and_limits_and_content_types_filter_text()
    {
        var (h, f, _, ended) = field();
        f.characterLimit = 4;
        f.contentType = ContentType.IntegerNumber;
        h.tap(centre);
        // The letter is dropped before the limit counts: 1, 2, 3 and 4 fill the four places and 5
        // is refused. Counting first would leave only 123.
        h.input.type("12a345");
        h.frame();
        Assert.Equal("1234", f.text);
        h.tap(new Vector2(5, 5));
        Assert.False(f.isFocused);
        Assert.Equal(["1234"], ended);
    }

    private static (Harness h, ScrollView view, RectTransform content, List<string> clicks) list(int rows)
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        var viewport = Harness.box(canvas, "Scroll", Vector2.Zero, new Vector2(300, 400));
        viewport.node.addComponent<RectMask>();
        var view = viewport.node.addComponent<ScrollView>();
        var content = viewport.node.createUIChild("Content");
        // Anchored and pivoted at the top, the content grows downward as the fitter gives it
        // height, and its anchored Y is then the distance scrolled from the top.
        content.rect!.place(AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 0));
        var g = content.addComponent<VerticalLayoutGroup>();
        // The rows keep their own height of 100, which the fitter adds up to the content's height.
        g.childControlHeight = false;
        g.childForceExpandHeight = false;
        g.childControlWidth = true;
        content.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (var i = 0; i < rows; i++)
        {
            var row = Harness.box(content, "Row" + i, Vector2.Zero, new Vector2(300, 100));
            var name = row.node.name;
            row.node.addComponent<Button>().onClick.add(() => clicks.Add(name));
        }
        view.content = content.rect;
        // One frame lets the layout give the content its height; before that there would be
        // nothing to scroll.
        h.frame();
        return (h, view, content.rect!, clicks);
    }

    [Fact]
    public void dragging_a_list_scrolls_it_instead_of_clicking_the_row_under_the_finger()
    {
        var (h, view, content, clicks) = list(10);
        h.input.pointer = centre;
        h.input.pointerDown = true;
        h.frame();
        // Window Y grows downward, so the finger moves up 150 pixels in five frames and the
        // content rises with it. The check asks for more than 100, not the full distance. The
        // finger is still within the viewport at release, so only the drag keeps a row from being
        // clicked.
        for (var i = 1; i <= 5; i++)
        {
            h.input.pointer = centre + new Vector2(0, -30 * i);
            h.frame();
        }
        h.input.pointerDown = false;
        h.frame();
        Assert.Empty(clicks);
        Assert.True(content.anchoredPosition.Y > 100, $"content moved only to {content.anchoredPosition.Y}");
        Assert.False(view.isDragging);
    }

    /// <summary>
    /// One notch moves 60. A hundred notches down would be 6000 and stop at the end, and two up
    /// from the top would be -120 and stay at 0.
    /// </summary>
    [Theory]
    // wheel notches (positive: up), expected scroll offset of the content from the top
    [InlineData(-1f, 60f)]
    [InlineData(-3f, 180f)]
    [InlineData(-100f, 600f)]
    [InlineData(2f, 0f)]
    public void the_wheel_scrolls_within_the_ends_of_the_list(float notches, float offset)
    {
        var (h, _, content, _) = list(10);
        h.input.pointer = centre;
        h.frame();
        h.input.wheel(notches);
        h.frame();
        // 1000 of rows in a 400 viewport scroll by at most 600.
        Assert.Equal(offset, content.anchoredPosition.Y, 2);
    }

    /// <summary>
    /// Two rows are 200 high in a viewport of 400, so there is no range to scroll and the five
    /// notches, otherwise 300, move nothing. The normalized position then reads 1, the top.
    /// </summary>
    [Fact]
    public void a_short_list_stays_at_the_top()
    {
        var (h, view, content, _) = list(2);
        h.input.pointer = centre;
        h.input.wheel(-5);
        h.frame();
        Assert.Equal(0, content.anchoredPosition.Y, 2);
        Assert.Equal(1, view.verticalNormalizedPosition);
    }
}
