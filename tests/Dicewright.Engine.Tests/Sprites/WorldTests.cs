/*
 * Checks what lies in the world rather than on a canvas: the camera's conversion between screen
 * and world, hit areas, materials of sprite renderers and particle emitters. The hit area tests
 * depend on the camera made by camera(), because taps are given in screen points. Screen y grows
 * downwards while world y grows upwards, and a smaller z is nearer to the camera, which stands at
 * z = -10.
 */
using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.Sprites;

public class WorldTests
{
    private static (Harness h, OrthoCamera cam) camera(float orthoSize = 8, float x = 0, float y = 0)
    {
        var h = new Harness();
        var n = h.world.createNode("Main Camera");
        n.tag = "MainCamera";
        n.localPosition = new Vector3(x, y, -10);
        var cam = n.addComponent<OrthoCamera>();
        cam.orthographicSize = orthoSize;
        return (h, cam);
    }

    /// <summary>
    /// The camera size is half the visible height. Size 8 shows 16 units on 1280 pixels, or 80
    /// pixels a unit, so the left edge is at -360 / 80 = -4.5. Size 4 gives 160 pixels a unit,
    /// which puts the top edge 4 above the camera: 2 + 4 = 6.
    /// </summary>
    [Theory]
    // screen point on the 720×1280 screen, camera size and position, expected world point
    [InlineData(360, 640, 8, 0, 0, 0, 0)]
    [InlineData(0, 0, 8, 0, 0, -4.5, 8)]
    [InlineData(720, 1280, 8, 0, 0, 4.5, -8)]
    [InlineData(360, 0, 4, 1, 2, 1, 6)]
    public void screen_points_turn_into_world_points_and_back(float sx, float sy, float size, float cx, float cy, float wx, float wy)
    {
        var (_, cam) = camera(size, cx, cy);
        var w = cam.screenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        var back = cam.worldToScreen(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void a_tap_finds_the_topmost_hit_area_by_order_then_depth()
    {
        var (h, _) = camera();
        HitArea area(string name, Vector3 at, int order = 0)
        {
            var n = h.world.createNode(name);
            n.localPosition = at;
            var a = n.addComponent<HitArea>();
            a.radius = 1;
            return a;
        }
        var board = area("Board", new Vector3(0, 0, 0));
        board.shape = HitShape.Box;
        board.size = new Vector2(9, 9);
        var far = area("PawnFar", new Vector3(0.2f, 0, -1));
        var near = area("PawnNear", new Vector3(-0.2f, 0, -2));
        // The screen centre is world (0, 0), which lies inside all three areas, so only order and
        // depth can decide between them.
        var centre = new Vector2(360, 640);
        Assert.Same(near, HitArea.topmostAt(h.world, centre));
        near.node.setActive(false);
        Assert.Same(far, HitArea.topmostAt(h.world, centre));
        // The board is the deepest of the three, so it can win only if sorting order is compared
        // before depth.
        board.sortingOrder = 5;
        Assert.Same(board, HitArea.topmostAt(h.world, centre));
        // This point is near world (-4.4, 7.9), above the board's upper edge at 4.5.
        Assert.Null(HitArea.topmostAt(h.world, new Vector2(5, 5)));
    }

    [Fact]
    public void a_hit_area_follows_its_node_turned_and_scaled()
    {
        var (h, cam) = camera();
        var die = h.world.createNode("Die");
        die.localPosition = new Vector3(2, 3, 0);
        die.localRotation = 45;
        // The scale turns the 1 × 1 box into one of side 2, with a half side of 1 and corners at
        // about 1.41 from the centre.
        die.localScale = new Vector3(2, 2, 1);
        var a = die.addComponent<HitArea>();
        a.shape = HitShape.Box;
        a.size = new Vector2(1, 1);
        // Corners of the turned box reach √2 from the centre along the axes; the unturned corner does not.
        Assert.True(a.contains(new Vector2(2 + 1.35f, 3)));
        // In the box's own turned axes this point is 0.95 × √2 ≈ 1.34 along one axis, past the
        // half side of 1. A test that ignored the rotation would accept it.
        Assert.False(a.contains(new Vector2(2 + 0.95f, 3 + 0.95f)));
        Assert.Same(a, HitArea.topmostAt(h.world, cam.worldToScreen(new Vector3(2, 3, 0))));
    }

    [Fact]
    public void a_material_is_shared_until_a_renderer_asks_for_its_own()
    {
        var h = new Harness();
        var shared = new Material("Team") { color = new Rgba(1, 0, 0) };
        var a = h.world.createNode("A").addComponent<SpriteRenderer>();
        var b = h.world.createNode("B").addComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives A a material of its own before the colour is set, so B keeps the
        // red of the shared one.
        a.material.color = new Rgba(0, 1, 0);
        Assert.Equal(new Rgba(1, 0, 0), b.effectiveColor);
        Assert.Equal(new Rgba(0, 1, 0), a.effectiveColor);
        var copy = a.node.clone().getComponent<SpriteRenderer>()!;
        // A clone must not write through to the material that its source already owns.
        copy.material.color = new Rgba(0, 0, 1);
        Assert.Equal(new Rgba(0, 1, 0), a.effectiveColor);
    }

    [Fact]
    public void an_emitter_bursts_lets_its_particles_age_out_and_loops_when_told()
    {
        var h = new Harness();
        var e = h.world.createNode("Confetti").addComponent<ParticleEmitter>();
        e.burst = 25;
        e.lifetimeMin = 0.5f;
        e.lifetimeMax = 0.5f;
        e.duration = 0.2f;
        h.frame(0.1f);
        Assert.Equal(25, e.particleCount);
        // The time reaches 0.7, past both the 0.5 lifetime and the 0.2 duration, so the emitter is
        // empty and has stopped.
        h.frames(6, 0.1f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);

        e.loop = true;
        e.play();
        h.frames(3, 0.1f);
        // Looping bursts again after 0.2 seconds. At 0.3 the first 25 particles are younger than
        // 0.5 and still count, which makes 50.
        Assert.Equal(50, e.particleCount);
    }
}
