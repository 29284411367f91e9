/*
 * Checks how a canvas group affects what lies below it in the tree: whether its buttons react,
 * whether it catches taps, and how its alpha combines with that of groups above. Interactable and
 * blocksRaycasts are separate switches, and the first test changes them in turn on one scene.
 */
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.UI;

public class CanvasGroupTests
{
    private static readonly Vector2 centre = Harness.screenOf(360, 640);

    [Fact]
    public void a_group_that_blocks_no_raycasts_lets_taps_through_and_a_non_interactable_one_disables_its_buttons()
    {
        var h = new Harness();
        var clicks = new List<string>();
        var canvas = h.canvas();
        var under = Harness.box(canvas, "Under", Vector2.Zero, new Vector2(300, 300)).node.addComponent<Button>();
        under.onClick.add(() => clicks.Add("under"));
        var panel = canvas.createUIChild("Panel");
        panel.rect!.stretch();
        var group = panel.addComponent<CanvasGroup>();
        var over = Harness.box(panel, "Over", Vector2.Zero, new Vector2(200, 200)).node.addComponent<Button>();
        over.onClick.add(() => clicks.Add("over"));

        group.interactable = false;
        h.tap(centre);
        // Over cannot click but still catches the tap, so it does not fall through to Under
        // either.
        Assert.Empty(clicks);
        Assert.False(over.isInteractable);

        group.blocksRaycasts = false;
        h.tap(centre);
        // With raycasts off the whole panel is passed over and the tap reaches Under.
        Assert.Equal(["under"], clicks);

        group.interactable = true;
        group.blocksRaycasts = true;
        h.tap(centre);
        Assert.Equal(["under", "over"], clicks);
    }

    [Fact]
    public void alphas_of_nested_groups_multiply()
    {
        var h = new Harness();
        var canvas = h.canvas();
        var outer = canvas.createUIChild("Outer");
        outer.addComponent<CanvasGroup>().alpha = 0.5f;
        var inner = outer.createUIChild("Inner");
        inner.addComponent<CanvasGroup>().alpha = 0.4f;
        // Leaf has no group itself; the value comes from its ancestors as 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, CanvasGroup.alphaAt(inner.createUIChild("Leaf")), 4);
    }
}
