/*
 * Checks where row and column layout groups put their children and how a size fitter resizes the
 * group around them. Each test gets its group's node from `column`, fills it with children, sets
 * the options and calls `layout.run()` by hand before reading positions, so no frame has to pass.
 * Y grows upward here, so the column tests turn edges into distances below the group's top. A test
 * that changes an option runs the layout again before it reads.
 */
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The node is anchored and pivoted at its middle, so its own rectangle runs from minus half to
    /// plus half of the size given; a 300-wide row therefore starts at x = -150.
    /// </summary>
    private static (Harness h, Node list) column(float width, float height)
    {
        var h = new Harness();
        var canvas = h.canvas();
        var list = canvas.createUIChild("Players");
        list.rect!.place(AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(width, height));
        return (h, list);
    }

    /// <summary>
    /// The size and the preferred height start equal, so a row keeps this height whether the group
    /// sets it or leaves it alone; only shared-out extra space changes it.
    /// </summary>
    private static Node row(Node parent, string name, float preferredHeight)
    {
        var n = parent.createUIChild(name);
        n.rect!.sizeDelta = new Vector2(50, preferredHeight);
        n.addComponent<LayoutElement>().preferredHeight = preferredHeight;
        return n;
    }

    // Top edge and height of each child, measured down from the group's top edge.
    private static (float top, float height)[] slots(Node list)
    {
        // A child's localPosition is relative to the group's pivot, so the group's own position is
        // added to both edges and cancels out in the difference. Inactive children are skipped,
        // but those with ignoreLayout would still be listed.
        var groupTop = list.localPosition.Y + list.rect!.rect.yMax;
        return list.children.Where(c => c.activeSelf).Select(c =>
        {
            var top = list.localPosition.Y + c.localPosition.Y + c.rect!.rect.yMax;
            return (groupTop - top, c.rect!.height);
        }).ToArray();
    }

    /// <summary>
    /// The first child starts at the top padding, 20, and is 40 + 125 = 165 high; the second starts
    /// at 20 + 165 + 10 = 195 and is 60 + 125 = 185 high. The width is 200 less 5 on either side.
    /// </summary>
    [Fact]
    public void a_column_with_forced_height_expansion_shares_the_height_and_without_it_stacks_at_the_top()
    {
        var (h, list) = column(200, 400);
        var g = list.addComponent<VerticalLayoutGroup>();
        g.childControlHeight = true;
        g.childControlWidth = true;
        g.childForceExpandHeight = true;
        g.spacing = 10;
        g.padding = new Padding(5, 5, 20, 20);
        row(list, "P0", 40);
        row(list, "P1", 60);
        h.world.layout.run();
        // 360 inside the padding, 100 preferred and 10 of spacing: 250 shared out, 125 each.
        Assert.Equal([(20f, 165f), (195f, 185f)], slots(list));
        Assert.All(list.children, c => Assert.Equal(190, c.rect!.width));

        // Without expansion the rows fall back to 40 and 60, the second starting at 20 + 40 + 10 =
        // 70.
        g.childForceExpandHeight = false;
        h.world.layout.run();
        Assert.Equal([(20f, 40f), (70f, 60f)], slots(list));

        // Switching back must give the first result again: shares are worked out from the
        // preferred heights, not from sizes an earlier run wrote, or the rows would drift with
        // each run.
        g.childForceExpandHeight = true;
        h.world.layout.run();
        Assert.Equal([(20f, 165f), (195f, 185f)], slots(list));
    }

    /// <summary>
    /// The list starts only 10 high and must end at 30 + 30 = 60. Counting either 500-high child
    /// would make it at least 560, and giving one a place would push B down from its 30 below the
    /// top.
    /// </summary>
    [Fact]
    public void inactive_and_ignored_children_take_no_place_and_a_fitter_grows_the_content()
    {
        var (h, list) = column(200, 10);
        var g = list.addComponent<VerticalLayoutGroup>();
        g.childControlHeight = true;
        g.childForceExpandHeight = false;
        var fitter = list.addComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        row(list, "A", 30);
        row(list, "Hidden", 500).setActive(false);
        var ignored = row(list, "Badge", 500);
        ignored.getComponent<LayoutElement>()!.ignoreLayout = true;
        row(list, "B", 30);
        h.world.layout.run();
        Assert.Equal(60, list.rect!.height);
        var top = list.rect!.rect.yMax;
        Assert.Equal(top - 30, list.find("B")!.localPosition.Y + list.find("B")!.rect!.rect.yMax);
    }

    /// <summary>
    /// The children and the gap take 50 + 20 + 50 = 120 of the 280 inside the padding, leaving 160.
    /// Left alignment starts at 10, centre adds half the rest for 90, right adds it all for 170;
    /// the second child follows 70 further on.
    /// </summary>
    [Theory]
    // alignment, expected left edges of two 50-wide children in a 300-wide row with padding 10 and spacing 20
    [InlineData(TextAnchor.MiddleLeft, 10, 80)]
    [InlineData(TextAnchor.MiddleCenter, 90, 160)]
    [InlineData(TextAnchor.MiddleRight, 170, 240)]
    public void a_row_without_expansion_places_its_children_by_alignment(TextAnchor align, float left0, float left1)
    {
        var (h, list) = column(300, 100);
        var g = list.addComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.childAlignment = align;
        g.padding = Padding.all(10);
        g.spacing = 20;
        // These children have no LayoutElement and the group does not control widths, so sizeDelta
        // alone decides how much room each takes.
        list.createUIChild("A").rect!.sizeDelta = new Vector2(50, 40);
        list.createUIChild("B").rect!.sizeDelta = new Vector2(50, 40);
        h.world.layout.run();
        var leftEdge = -150f;
        float leftOf(string n) => list.find(n)!.localPosition.X + list.find(n)!.rect!.rect.xMin - leftEdge;
        Assert.Equal(left0, leftOf("A"), 3);
        Assert.Equal(left1, leftOf("B"), 3);
        // Centred on the cross axis: 40 high in 80 inside the padding.
        Assert.Equal(0, list.find("A")!.localPosition.Y, 3);
    }

    /// <summary>
    /// The texts carry no LayoutElement either, so their widths must come from measuring the string
    /// with the font. The list starts 100 wide, so the fitter has to shrink it here, where the
    /// column test makes it grow.
    /// </summary>
    [Fact]
    public void a_row_of_text_buttons_is_as_wide_as_its_texts()
    {
        var (h, list) = column(100, 60);
        var g = list.addComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        g.childForceExpandWidth = false;
        g.spacing = 4;
        var fitter = list.addComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        foreach (var word in new[] { "Hi", "Hello" })
        {
            var t = list.createUIChild(word).addComponent<Text>();
            t.font = new FixedWidthFont();
            t.fontSize = 20;
            t.text = word;
        }
        h.world.layout.run();
        // 2 and 5 characters at 10 units each, 4 between.
        Assert.Equal(20, list.find("Hi")!.rect!.width, 3);
        Assert.Equal(50, list.find("Hello")!.rect!.width, 3);
        Assert.Equal(74, list.rect!.width, 3);
    }
}
