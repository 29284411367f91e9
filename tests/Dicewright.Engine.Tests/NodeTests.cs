/*
 * Checks the node tree of a world: lookup by path and by name, sibling order, parenting,
 * transforms through parents and destruction. Most tests start from the small window built by
 * tree(), while the transform and destroy tests build their own nodes. A Harness supplies the
 * world and runs its frames. Positions are compared through assertNear, since rotation leaves
 * rounding errors that exact equality would reject.
 */
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests;

public class NodeTests
{
    /// <summary>
    /// Button1 is left inactive so that the lookup cases also prove that inactive nodes are found.
    /// </summary>
    private static (World world, Node root) tree()
    {
        var h = new Harness();
        var root = h.world.createNode("Window");
        var buttons = root.createChild("Buttons");
        buttons.createChild("Button0");
        buttons.createChild("Button1").setActive(false);
        root.createChild("Title");
        return (h.world, root);
    }

    [Theory]
    [InlineData("Buttons/Button0", "Window/Buttons/Button0")]
    [InlineData("Buttons/Button1", "Window/Buttons/Button1")]
    [InlineData("Title", "Window/Title")]
    [InlineData("Buttons/Missing", null)]
    [InlineData("Button0", null)]
    public void find_follows_a_path_of_child_names_including_inactive_nodes(string path, string? expected)
    {
        // The path is walked one child name at a time from root, so "Button0" alone gives null
        // here, although world.find accepts it as a name at any depth.
        var (_, root) = tree();
        Assert.Equal(expected, root.find(path)?.path);
    }

    [Theory]
    [InlineData("Window/Buttons/Button1", "Window/Buttons/Button1")]
    [InlineData("Button0", "Window/Buttons/Button0")]
    [InlineData("Title", "Window/Title")]
    [InlineData("Other/Title", null)]
    public void world_find_takes_a_name_anywhere_or_a_path_from_a_root(string query, string? expected)
    {
        var (world, _) = tree();
        Assert.Equal(expected, world.find(query)?.path);
    }

    [Fact]
    public void sibling_order_moves_to_first_last_and_index()
    {
        var (_, root) = tree();
        var buttons = root.find("Buttons")!;
        // A new child joins at the end, so the order starts as Button0, Button1, Button2 and each
        // move below has a visible effect.
        var extra = buttons.createChild("Button2");
        extra.setAsFirstSibling();
        Assert.Equal(["Button2", "Button0", "Button1"], buttons.children.Select(c => c.name));
        extra.setAsLastSibling();
        Assert.Equal(["Button0", "Button1", "Button2"], buttons.children.Select(c => c.name));
        extra.siblingIndex = 1;
        Assert.Equal(1, extra.siblingIndex);
        Assert.Equal(["Button0", "Button2", "Button1"], buttons.children.Select(c => c.name));
    }

    [Fact]
    public void a_node_cannot_become_its_own_descendant()
    {
        var (_, root) = tree();
        Assert.Throws<InvalidOperationException>(() => root.setParent(root.find("Buttons/Button0")));
        // The refused call must also leave the tree as it was, with root still at the top.
        Assert.Null(root.parent);
    }

    [Fact]
    public void world_position_passes_through_rotated_and_scaled_parents_both_ways()
    {
        var h = new Harness();
        var parent = h.world.createNode("P");
        parent.localPosition = new Vector3(10, 0, 1);
        parent.localRotation = 90;
        parent.localScale = new Vector3(2, 2, 1);
        var child = parent.createChild("C");
        child.localPosition = new Vector3(1, 0, -3);
        // Scale comes first, then rotation, then translation: (1, 0) doubles to (2, 0), turns by
        // 90° to (0, 2) and shifts to (10, 2). Depth is 1 - 3 = -2.
        assertNear(new Vector3(10, 2, -2), child.position);

        child.position = new Vector3(4, 4, 0);
        assertNear(new Vector3(4, 4, 0), child.position);
        // The setter runs the same steps backwards: (4, 4, 0) less the parent's position is (-6,
        // 4, -1), turned back by 90° it is (4, 6, -1), and halved in x and y it is (2, 3, -1).
        assertNear(new Vector3(2, 3, -1), child.localPosition);
    }

    [Fact]
    public void reparenting_can_keep_the_world_placement()
    {
        var h = new Harness();
        var a = h.world.createNode("A");
        a.localPosition = new Vector3(5, 5, 0);
        var b = h.world.createNode("B");
        b.localRotation = 45;
        b.localScale = new Vector3(0.5f, 0.5f, 1);
        var c = a.createChild("C");
        c.localPosition = new Vector3(1, 0, 0);
        // B is turned by 45° and half size, so C keeps its world placement only if its local
        // rotation and scale change to cancel those of B.
        c.setParent(b, keepWorldPosition: true);
        assertNear(new Vector3(6, 5, 0), c.position);
        Assert.Equal(0, c.rotation, 3);
        Assert.Equal(1, c.lossyScale.X, 3);
    }

    [Fact]
    public void destroy_takes_the_subtree_out_and_tells_every_component()
    {
        var h = new Harness();
        var log = new List<string>();
        var root = h.world.createNode("Root");
        var a = root.createChild("A");
        a.addComponent(new Probe { log = log });
        a.createChild("B").addComponent(new Probe { log = log });
        h.frame();
        // Clears the start-up calls, so the log holds only what destroy causes.
        log.Clear();
        a.destroy();
        Assert.True(a.isDestroyed);
        Assert.True(a.find("B")!.isDestroyed);
        Assert.Null(root.findChild("A"));
        // Children go before their parent, and each component is disabled before it is destroyed.
        Assert.Equal(["B.onDisable", "B.onDestroy", "A.onDisable", "A.onDestroy"], log);
        h.frame();
        Assert.DoesNotContain(log, l => l.EndsWith(".update", StringComparison.Ordinal));
    }

    internal static void assertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
