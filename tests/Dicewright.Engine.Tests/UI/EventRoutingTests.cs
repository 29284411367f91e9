/*
 * Checks which object receives the pointer and what a press turns into: clicks, button tints,
 * world taps and the back key. Tests set the pointer and keys on the harness input and then run a
 * frame, because the world takes in input frame by frame. Buttons made by button() add their name
 * to a list when clicked, so that list shows both who was hit and in what order. Harness.screenOf
 * takes canvas points with y growing upwards.
 */
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// The button sits on the same node as the box's graphic, which is what the pointer hits.
    /// </summary>
    private static Button button(Node parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var b = Harness.box(parent, name, pos, size).node.addComponent<Button>();
        b.onClick.add(() => clicks.Add(name));
        return b;
    }

    // Canvas centre (360, 640) is the screen centre.
    private static readonly Vector2 centre = Harness.screenOf(360, 640);

    [Fact]
    public void the_later_sibling_over_an_earlier_one_gets_the_tap()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        button(canvas, "Under", Vector2.Zero, new Vector2(200, 200), clicks);
        button(canvas, "Over", Vector2.Zero, new Vector2(100, 100), clicks);
        h.tap(centre);
        // 80 to the right is past Over's half width of 50 but within Under's 100.
        h.tap(centre + new Vector2(80, 0));
        Assert.Equal(["Over", "Under"], clicks);
    }

    [Fact]
    public void a_tap_goes_to_the_nearest_handler_above_the_graphic_it_hits()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        var b = button(canvas, "Card", Vector2.Zero, new Vector2(300, 100), clicks);
        // The icon lies over the card and has no click handler, so the tap has to climb from it to
        // the button on its parent.
        Harness.box(b.node, "Icon", new Vector2(-100, 0), new Vector2(60, 60));
        h.tap(centre + new Vector2(-100, 0));
        Assert.Equal(["Card"], clicks);
    }

    [Fact]
    public void higher_canvases_are_over_lower_ones_whatever_the_creation_order()
    {
        var h = new Harness();
        var clicks = new List<string>();
        // The popup is made first, so creation order alone would put the menu on top.
        var popup = h.canvas("Popup", order: 10);
        var menu = h.canvas("Menu", order: 0);
        button(menu, "MenuButton", Vector2.Zero, new Vector2(200, 200), clicks);
        button(popup, "PopupButton", Vector2.Zero, new Vector2(200, 200), clicks);
        h.tap(centre);
        Assert.Equal(["PopupButton"], clicks);
    }

    [Fact]
    public void graphics_that_do_not_catch_the_pointer_and_inactive_ones_let_it_through()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        button(canvas, "Target", Vector2.Zero, new Vector2(200, 200), clicks);
        // Glass and Closed both come later than Target and cover it fully, so either would take
        // the tap if it were not skipped.
        Harness.box(canvas, "Glass", Vector2.Zero, new Vector2(300, 300)).raycastTarget = false;
        button(canvas, "Closed", Vector2.Zero, new Vector2(300, 300), clicks).node.setActive(false);
        h.tap(centre);
        Assert.Equal(["Target"], clicks);
    }

    [Fact]
    public void a_disabled_button_blocks_but_does_not_click()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        button(canvas, "Under", Vector2.Zero, new Vector2(200, 200), clicks);
        button(canvas, "Disabled", Vector2.Zero, new Vector2(200, 200), clicks).interactable = false;
        h.tap(centre);
        // Under stays silent as well, because the disabled button still catches the tap.
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_mask_hides_the_parts_of_its_children_outside_it_from_the_pointer(bool rectangular)
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        var viewport = Harness.box(canvas, "Viewport", Vector2.Zero, new Vector2(200, 200));
        if (rectangular)
            viewport.node.addComponent<RectMask>();
        else
            viewport.node.addComponent<Mask>();
        // Row reaches from 50 to 250 above the centre, while the viewport ends at 100. The tap at
        // 220 hits Row only outside the mask, and the one at 80 lies inside both.
        button(viewport.node, "Row", new Vector2(0, 150), new Vector2(200, 200), clicks);
        h.tap(Harness.screenOf(360, 640 + 220));
        Assert.Empty(clicks);
        h.tap(Harness.screenOf(360, 640 + 80));
        Assert.Equal(["Row"], clicks);
    }

    [Fact]
    public void a_release_away_from_the_pressed_button_is_no_click()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        button(canvas, "A", new Vector2(-150, 0), new Vector2(100, 100), clicks);
        button(canvas, "B", new Vector2(150, 0), new Vector2(100, 100), clicks);
        h.input.pointer = centre + new Vector2(-150, 0);
        h.input.pointerDown = true;
        // The frame between press and move lets A be recorded as the pressed button. A click needs
        // press and release on the same one, so neither A nor B may report it.
        h.frame();
        h.input.pointer = centre + new Vector2(150, 0);
        h.frame();
        h.input.pointerDown = false;
        h.frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void buttons_tint_their_graphic_while_hovered_and_pressed()
    {
        var h = new Harness();
        var canvas = h.canvas();
        var b = button(canvas, "B", Vector2.Zero, new Vector2(100, 100), []);
        var g = b.node.getComponent<Image>()!;
        // Starts in a corner of the screen, away from the button, to get the normal tint first.
        h.input.pointer = new Vector2(5, 5);
        h.frame();
        Assert.Equal(b.normalColor, g.stateTint);
        h.input.pointer = centre;
        h.frame();
        Assert.Equal(b.highlightedColor, g.stateTint);
        h.input.pointerDown = true;
        h.frame();
        Assert.Equal(b.pressedColor, g.stateTint);
        // The pointer is still held on the button, so this shows that the disabled tint wins over
        // the pressed one.
        b.interactable = false;
        h.frame();
        Assert.Equal(b.disabledColor, g.stateTint);
    }

    [Fact]
    public void the_pointer_over_ui_flag_lets_world_taps_ignore_presses_on_the_interface()
    {
        var h = new Harness();
        var canvas = h.canvas();
        // A plain graphic without any button is enough to count as interface. Its centre, 600
        // above the middle, is the point (360, 1240) used below.
        Harness.box(canvas, "Bar", new Vector2(0, 600), new Vector2(720, 80));
        h.input.pointer = Harness.screenOf(360, 1240);
        h.frame();
        Assert.True(h.world.events.pointerOverUI);
        h.input.pointer = centre;
        h.frame();
        Assert.False(h.world.events.pointerOverUI);
    }

    [Fact]
    public void a_quick_short_press_is_a_tap_and_a_long_or_moved_one_is_not()
    {
        var h = new Harness();
        var input = h.world.input;
        h.input.pointer = centre;
        h.input.pointerDown = true;
        h.frame();
        h.input.pointerDown = false;
        h.frame();
        // The tap is reported in the frame of the release, not in that of the press.
        Assert.True(input.tapped);

        h.input.pointerDown = true;
        h.frame();
        // The move and the release arrive in the same frame, so the distance must be taken from
        // where the pointer was let go.
        h.input.pointer = centre + new Vector2(40, 0);
        h.input.pointerDown = false;
        h.frame();
        Assert.False(input.tapped);

        h.input.pointerDown = true;
        h.frame();
        // The pointer rests where it was pressed, so only the length of the press can rule out a
        // tap.
        h.frames(60);
        h.input.pointerDown = false;
        h.frame();
        Assert.False(input.tapped);
    }

    [Fact]
    public void escape_is_the_back_key_for_one_frame()
    {
        var h = new Harness();
        h.input.press(Microsoft.Xna.Framework.Input.Keys.Escape);
        h.frame();
        Assert.True(h.world.input.backPressed);
        // The key is still held here, so the flag marks the moment of pressing and not the state
        // of the key.
        h.frame();
        Assert.False(h.world.input.backPressed);
    }
}
