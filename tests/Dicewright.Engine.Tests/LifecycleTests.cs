/*
 * Pins down when components and nodes get their callbacks as they are created, switched off and
 * on, destroyed or carried over a scene load. The tests drive a Harness frame by frame and compare
 * exact logs, where a Probe writes its node's name and the callback, as in "N.awake". Scene tests
 * register builders by name, call loadScene and run a frame before looking at the result. A
 * separate class covers the pause and quit events.
 */
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void a_component_is_created_enabled_started_updated_and_destroyed_in_order()
    {
        var h = new Harness();
        var log = new List<string>();
        var n = h.world.createNode("N");
        n.addComponent(new Probe { log = log });
        // awake and onEnable have run by the time addComponent returns, while start waits for the
        // first frame, which then also gives the first update.
        Assert.Equal(["N.awake", "N.onEnable"], log);
        h.frames(2);
        Assert.Equal(["N.awake", "N.onEnable", "N.start", "N.update", "N.update"], log);
        n.setActive(false);
        h.frame();
        n.setActive(true);
        n.destroy();
        // The frame spent inactive adds no update. Switching back on repeats onEnable but neither
        // awake nor start, and destroy logs onDisable and onDestroy at once, without another
        // frame.
        Assert.Equal(["N.awake", "N.onEnable", "N.start", "N.update", "N.update", "N.onDisable", "N.onEnable", "N.onDisable", "N.onDestroy"], log);
    }

    [Fact]
    public void components_under_an_inactive_parent_wait_for_activation_to_be_created()
    {
        var h = new Harness();
        var log = new List<string>();
        var parent = h.world.createNode("P");
        parent.setActive(false);
        var child = parent.createChild("C");
        child.addComponent(new Probe { log = log });
        h.frame();
        // Even a frame does not wake the component while its parent is inactive. Activating the
        // parent then does so within the call, and start follows in the next frame.
        Assert.Empty(log);
        parent.setActive(true);
        Assert.Equal(["C.awake", "C.onEnable"], log);
        h.frame();
        Assert.Equal(["C.awake", "C.onEnable", "C.start", "C.update"], log);
    }

    [Fact]
    public void a_component_added_during_an_update_starts_in_the_next_frame()
    {
        var h = new Harness();
        var log = new List<string>();
        var a = h.world.createNode("A");
        var probe = a.addComponent<Probe>();
        // This runs in each update, so the check for B is needed: without it the second frame
        // would create another B and add its callbacks to the log.
        probe.onUpdate = () =>
        {
            if (h.world.find("B") == null)
                h.world.createNode("B").addComponent(new Probe { log = log });
        };
        h.frame();
        Assert.Equal(["B.awake", "B.onEnable"], log);
        h.frame();
        Assert.Equal(["B.awake", "B.onEnable", "B.start", "B.update"], log);
    }

    [Fact]
    public void a_failing_component_is_reported_and_the_others_still_update()
    {
        var h = new Harness();
        var log = new List<string>();
        h.world.createNode("Bad").addComponent<Probe>().onUpdate = () => throw new InvalidOperationException("boom");
        h.world.createNode("Good").addComponent(new Probe { log = log });
        h.frame();
        Assert.Contains("Good.update", log);
        // The harness's errorSink collects reported exceptions, so the failure shows up as a
        // single entry here and does not escape from frame().
        Assert.Single(h.errors);
        Assert.Contains("boom", h.errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void scene_load_destroys_the_scene_but_keeps_nodes_marked_to_survive()
    {
        var h = new Harness();
        var log = new List<string>();
        Scene? from = null, to = null;
        // Keeps only the latest change, so after the second load the pair describes Menu to Game.
        h.world.activeSceneChanged += (a, b) => (from, to) = (a, b);
        h.world.registerScene("Menu", w => w.createNode("MenuRoot"));
        h.world.registerScene("Game", w => w.createNode("GameRoot"));
        h.world.loadScene("Menu");
        h.frame();
        var service = h.world.createNode("Services");
        service.addComponent(new Probe { log = log });
        // The service was created while Menu was the active scene; this call is what spares it
        // from the fate of MenuRoot.
        h.world.keepAcrossScenes(service);
        var menuRoot = h.world.find("MenuRoot")!;

        h.world.loadScene("Game");
        h.frame();
        Assert.True(menuRoot.isDestroyed);
        Assert.NotNull(h.world.find("GameRoot"));
        Assert.False(service.isDestroyed);
        Assert.Same(service, h.world.find("Services"));
        Assert.Equal("Menu", from!.name);
        Assert.Equal("Game", to!.name);
        Assert.DoesNotContain("Services.onDestroy", log);
        // An unregistered name fails in the call itself, not in a later frame.
        Assert.Throws<ArgumentException>(() => h.world.loadScene("Nowhere"));
    }

    [Fact]
    public void keeping_a_node_inside_a_scene_keeps_that_node_and_not_the_screen_around_it()
    {
        var h = new Harness();
        h.world.registerScene("Menu", w =>
        {
            var canvas = w.createNode("MenuCanvas");
            canvas.position = new Vector3(5, 0, 0);
            var sounds = canvas.createChild("Sounds");
            sounds.localPosition = new Vector3(1, 2, 0);
            sounds.createChild("Music");
            w.keepAcrossScenes(sounds);
        });
        h.world.registerScene("Game", w => w.createNode("GameRoot"));
        h.world.loadScene("Menu");
        h.frame();
        var canvas = h.world.find("MenuCanvas")!;
        var sounds = h.world.find("Sounds")!;

        h.world.loadScene("Game");
        h.frame();
        Assert.True(canvas.isDestroyed, "the scene around the kept node survived the load");
        Assert.False(sounds.isDestroyed);
        Assert.Null(sounds.parent);
        // Sounds became a root but did not move: its local (1, 2, 0) under the canvas at (5, 0, 0)
        // made (6, 2, 0), which is now its own position.
        Assert.Equal(new Vector3(6, 2, 0), sounds.position);
        Assert.NotNull(sounds.findChild("Music"));
        Assert.True(sounds.persistent);
        // The exact list shows that nothing else of Menu is left, and that the new scene's root
        // comes before the kept one.
        Assert.Equal(["GameRoot", "Sounds"], h.world.roots.Select(r => r.name));

        // A node under a kept root stays in place.
        var child = sounds.createChild("Sfx");
        // The root above this child already survives loads, so there is no need to detach it as
        // Sounds was detached from its canvas.
        h.world.keepAcrossScenes(child);
        Assert.Same(sounds, child.parent);
    }

    [Fact]
    public void a_freshly_loaded_scene_is_laid_out_before_its_components_start()
    {
        var h = new Harness();
        SizeAtStart? probe = null;
        h.world.registerScene("Game", w =>
        {
            var canvas = w.createUINode("Canvas");
            canvas.addComponent<Dicewright.Engine.UI.Canvas>();
            var slot = canvas.createUIChild("DieSlot");
            slot.rect!.stretch();
            probe = slot.addComponent<SizeAtStart>();
        });
        h.world.loadScene("Game");
        h.frame();

        var laidOut = probe!.node.rect!.size;
        // Without this check the next assert would also pass if layout had never run and both
        // sizes were zero.
        Assert.True(laidOut.X > 0 && laidOut.Y > 0);
        Assert.Equal(laidOut, probe.seen);
    }

    /// <summary>
    /// Takes the size inside start, because a size read after the frame cannot tell whether layout
    /// ran before or after it.
    /// </summary>
    private sealed class SizeAtStart : Component
    {
        public Vector2 seen;

        protected internal override void start() => seen = node.rect!.size;
    }
}

public class ApplicationEventTests
{
    /// <summary>
    /// Notes each application event in order of arrival, so a repeated or missing one shows up in
    /// the list.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> heard = [];

        protected internal override void onApplicationPause(bool paused) => heard.Add(paused ? "pause" : "resume");

        protected internal override void onApplicationQuit() => heard.Add("quit");
    }

    [Fact]
    public void pause_resume_and_quit_reach_active_components_once_per_change()
    {
        var h = new Harness();
        var on = h.world.createNode("On").addComponent<Listener>();
        var off = h.world.createNode("Off").addComponent<Listener>();
        // Switched off only after the component was added, so it has been enabled once and must
        // still hear nothing.
        off.node.setActive(false);
        h.world.setPaused(true);
        // The world is already paused, so this repeat must not add a second "pause". No frame is
        // run in this test: the events arrive within the calls themselves.
        h.world.setPaused(true);
        h.world.setPaused(false);
        h.world.quit();
        Assert.Equal(["pause", "resume", "quit"], on.heard);
        Assert.Empty(off.heard);
    }
}
