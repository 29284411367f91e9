/*
 * Checks what Node.clone copies, what it shares and what it points elsewhere. References to nodes
 * and components inside the cloned subtree must lead to their copies, while references to things
 * outside stay as they are. The RowView component has a field for each of these cases, and the
 * toggle test checks the same rule for a group and its members.
 */
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests;

public class CloneTests
{
    private sealed class RowView : Component
    {
        public Node? nameNode;
        public Node? outside;
        public List<Node> parts = [];
        public int score = 7;
        public Listeners onPick = new();
        /// <summary>
        /// The template and its copies share this one object, so it adds up the awake calls of them
        /// all.
        /// </summary>
        public Counter awakes = new();

        protected internal override void awake() => awakes.value++;
    }

    // Shared between a template and its copies (a plain reference field is copied as is).
    private sealed class Counter
    {
        public int value;
    }

    [Fact]
    public void a_clone_copies_the_subtree_and_settings_and_points_inner_references_at_the_copy()
    {
        var h = new Harness();
        var list = h.world.createNode("List");
        var elsewhere = h.world.createNode("Elsewhere");
        var template = list.createChild("Row");
        template.localPosition = new Vector3(1, 2, 3);
        template.localScale = new Vector3(2, 2, 1);
        var name = template.createChild("Name");
        var view = template.addComponent<RowView>();
        view.nameNode = name;
        view.outside = elsewhere;
        view.parts.Add(name);
        view.score = 42;
        var picks = new List<string>();
        view.onPick.add(() => picks.Add("template listener"));

        var copy = template.clone();
        var cv = copy.getComponent<RowView>()!;
        Assert.NotSame(template, copy);
        Assert.Same(list, copy.parent);
        // The copy goes under the same parent, right after its template.
        Assert.Equal(1, copy.siblingIndex);
        Assert.Equal(new Vector3(1, 2, 3), copy.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), copy.localScale);
        Assert.Equal(42, cv.score);
        Assert.Same(copy.findChild("Name"), cv.nameNode);
        Assert.Same(elsewhere, cv.outside);
        // The list itself is a new one, and the node in it is replaced by the copy's own child.
        Assert.Same(copy.findChild("Name"), Assert.Single(cv.parts));
        Assert.NotSame(view.parts, cv.parts);
        // One awake for the template and one for the copy, both counted in the shared counter.
        Assert.Equal(2, cv.awakes.value);
        Assert.Same(view.awakes, cv.awakes);

        // The copy starts with the template's listener but has its own list, so a listener added
        // to it must not be called by the template.
        cv.onPick.add(() => picks.Add("copy listener"));
        view.onPick.invoke();
        Assert.Equal(["template listener"], picks);
        picks.Clear();
        cv.onPick.invoke();
        Assert.Equal(["template listener", "copy listener"], picks);
    }

    [Fact]
    public void an_inactive_template_gives_inactive_copies_that_wake_when_activated()
    {
        var h = new Harness();
        var parent = h.world.createNode("Parent");
        var template = parent.createChild("Template");
        template.addComponent<RowView>();
        template.setActive(false);
        var copy = template.clone();
        var cv = copy.getComponent<RowView>()!;
        // The template woke when the component was added, before it was made inactive. A count
        // still at 1 shows that cloning did not wake the copy.
        Assert.Equal(1, cv.awakes.value);
        copy.name = "Row3";
        copy.setActive(true);
        Assert.Equal(2, cv.awakes.value);
        Assert.Same(copy, parent.findChild("Row3"));
    }

    [Fact]
    public void cloned_toggles_join_the_cloned_group_not_the_template_group()
    {
        var h = new Harness();
        var canvas = h.canvas();
        var panel = canvas.createUIChild("Panel");
        var group = panel.addComponent<ToggleGroup>();
        var t0 = panel.createUIChild("T0").addComponent<Toggle>();
        var t1 = panel.createUIChild("T1").addComponent<Toggle>();
        t0.group = group;
        t1.group = group;
        t0.isOn = true;

        // Cloning the panel takes the group and both toggles along, so the copied toggles must
        // leave the template's group untouched and join the copied one.
        var copy = panel.clone(canvas);
        var g2 = copy.getComponent<ToggleGroup>()!;
        var c0 = copy.findChild("T0")!.getComponent<Toggle>()!;
        var c1 = copy.findChild("T1")!.getComponent<Toggle>()!;
        Assert.Same(g2, c0.group);
        Assert.Equal([c0, c1], g2.toggles);
        Assert.Equal([t0, t1], group.toggles);
        // Turning on c1 may switch off toggles in its own group only: c0 is off, while t0 in the
        // template's group stays on.
        c1.isOn = true;
        Assert.False(c0.isOn);
        Assert.True(t0.isOn);
    }
}
