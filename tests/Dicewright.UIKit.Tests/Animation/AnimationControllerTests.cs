/*
 * Checks the timing, path and completion order of movement, scale and colour animations. Each test
 * builds its own Rig, queues animations on its controller, advances simulated frames with step,
 * seconds or until, and then reads the node and rig.time. Animations of one object wait in one
 * queue and run in turn, while queues of different objects run side by side. A bounce takes two
 * entries in the queue, so tests spot the end of its first leg when animationsForObject falls to
 * 1.
 */
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Tests.Animation;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// Lies on the line x = y, 14.14 units from the origin where the nodes start. A 0.5 s move
    /// therefore runs at 28.28 units a second.
    /// </summary>
    private static readonly Vector3 target = new(10, 10, 0);

    /// <summary>
    /// The bounce is a length along the line, so each axis gets 1.1 / √2 = 0.778: the overshoot
    /// peaks at 10.778 and the wind-up at -0.778. The first leg takes the full 0.5 s in both cases.
    /// The way back from the overshoot is 1.1 units at 28.28 a second, 0.039 s, which makes 0.539 s
    /// in total.
    /// </summary>
    [Theory]
    // overshoot: past the target by 1.1 along the line, then a short way back
    [InlineData(-1.1f, 10.778f, 0.5f, 0.539f)]
    // wind-up: back from the start by 1.1, then the whole way at the unbounced speed
    [InlineData(1.1f, -0.778f, 0.5f, 1.055f)]
    public void Movement_bounce_takes_its_detour_leg_first_and_ends_exactly_on_the_target(
        float bounce, float extreme, float firstLegSeconds, float totalSeconds)
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var completions = 0;
        var positionAtCompletion = Vector3.Zero;
        // The position is stored inside the completion to show that the node is already exactly on
        // the target when the callback runs, not just afterwards.
        rig.controller.addMovementAnimationFor(node, target, 0.5f, () =>
        {
            completions++;
            positionAtCompletion = node.position;
        }, bounceFactor: bounce);
        // One call with a bounce queues two animations, yet the completion belongs to the pair and
        // runs once, after the second.
        Assert.Equal(2, rig.controller.animationsForObject(node));

        var furthest = 0f;
        double firstLegEnd = -1;
        rig.until(() =>
        {
            // Keeps the largest X for an overshoot and the smallest for a wind-up. Starting from 0
            // works for both because the node starts there.
            furthest = bounce < 0 ? MathF.Max(furthest, node.position.X) : MathF.Min(furthest, node.position.X);
            // The count falls to 1 when the first leg leaves the queue. The negative start value
            // makes sure only the first such frame is recorded.
            if (firstLegEnd < 0 && rig.controller.animationsForObject(node) == 1)
                firstLegEnd = rig.time;
            return completions > 0;
        });

        Assert.Equal(extreme, furthest, 0.03f);
        Assert.Equal(firstLegSeconds, firstLegEnd, 0.03);
        Assert.Equal(totalSeconds, rig.time, 0.04);
        Assert.Equal(target, positionAtCompletion);
        // Runs on for half a second to show that a finished animation does not complete a second
        // time.
        rig.seconds(0.5f);
        Assert.Equal(1, completions);
        Assert.Equal(0, rig.controller.animationsForObject(node));
    }

    /// <summary>
    /// Half a circle is 180 degrees, or six steps of 30. Seen from the midpoint (5, 5), the start
    /// is at -135 degrees and the waypoints at -105, -75, -45, -15, 15 and 45, the last being the
    /// target. The start itself is not a waypoint.
    /// </summary>
    [Fact]
    public void Half_circle_arc_passes_six_waypoints_thirty_degrees_apart_around_the_midpoint()
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var done = false;
        rig.controller.addMovementAnimationFor(node, target, 0.5f, () => done = true, radians: MathF.PI);

        // Read before any frame runs, while the animation is still at the head of the only queue.
        var anim = Assert.IsType<PositionAnimation>(rig.controller.animations[0].list[0]);
        var mid = new Vector3(5, 5, 0);
        var radius = MathF.Sqrt(50);
        Assert.Equal(6, anim.points.Length);
        Assert.Equal(target, anim.points[^1]);
        var previous = MathF.Atan2(-5, -5);
        foreach (var p in anim.points)
        {
            Assert.Equal(radius, Vector3.Distance(p, mid), 0.01f);
            var angle = MathF.Atan2(p.Y - mid.Y, p.X - mid.X);
            // Wrapping keeps the difference between two angles correct even where Atan2 jumps from
            // 180 to -180 degrees.
            var stepDegrees = MathHelper.ToDegrees(MathHelper.WrapAngle(angle - previous));
            Assert.Equal(30f, stepDegrees, 0.1f);
            previous = angle;
        }

        // The node follows the circle (chords between waypoints stay near it), not the straight line.
        var closest = float.MaxValue;
        // A chord between points 30 degrees apart comes as near as cos 15° = 0.966 of the radius
        // to the midpoint, so the limit of 0.95 below leaves a little room. A straight move would
        // pass through the midpoint and give about 0.
        rig.until(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(node.position, mid));
            return done;
        });
        Assert.True(closest > radius * 0.95f, $"the node came within {closest} of the midpoint");
        // Each waypoint costs a frame or two: the next one is aimed at from the frame after arrival.
        Assert.InRange(rig.time, 0.45, 0.62);
        Assert.Equal(target, node.position);
    }

    /// <summary>
    /// An angle of 0.3 radians is about 17 degrees, less than one 30-degree step, so there is
    /// nothing to place between start and target. The move must still arrive, and a warning tells
    /// that the arc was dropped.
    /// </summary>
    [Fact]
    public void An_arc_too_small_for_waypoints_runs_as_a_straight_move()
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var done = false;
        rig.controller.addMovementAnimationFor(node, target, 0.5f, () => done = true, radians: 0.3f);
        // The target lies on x = y, so the difference between X and Y shows any departure from the
        // straight line.
        var furthestFromLine = 0f;
        rig.until(() =>
        {
            furthestFromLine = MathF.Max(furthestFromLine, MathF.Abs(node.position.X - node.position.Y));
            return done;
        });
        Assert.Equal(0f, furthestFromLine, 0.001f);
        Assert.Equal(target, node.position);
        Assert.Contains(rig.log.lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bounce is the length of a vector with three equal parts, so each axis overshoots by 0.3
    /// / √3 = 0.173 and the peak is 5.173. Two legs of 0.9 s would make 1.8 s. The second covers a
    /// length of 0.3 in 0.9 s, so stopping 0.02 early saves about 0.06 s.
    /// </summary>
    [Fact]
    public void Scale_bounce_overshoots_then_settles_each_leg_taking_nine_tenths_of_the_duration()
    {
        var rig = new Rig();
        var node = rig.world.createNode("badge");
        var done = false;
        rig.controller.addScaleAnimationFor(node, new Vector3(5), 1f, () => done = true, bounceFactor: 0.3f);
        var peak = 0f;
        double firstLegEnd = -1;
        rig.until(() =>
        {
            peak = MathF.Max(peak, node.localScale.X);
            if (firstLegEnd < 0 && rig.controller.animationsForObject(node) == 1)
                firstLegEnd = rig.time;
            return done;
        });
        Assert.Equal(5f + (0.3f / MathF.Sqrt(3)), peak, 0.01f);
        Assert.Equal(0.9, firstLegEnd, 0.03);
        // the second leg ends once within 0.02 of the target, a little before its 0.9 s
        Assert.InRange(rig.time, 1.68, 1.82);
        Assert.Equal(new Vector3(5), node.localScale);
    }

    /// <summary>
    /// The sign works the other way round from movement: here a negative factor pulls back first
    /// and a positive one overshoots, while a negative movement bounce overshoots. From scale 1 the
    /// low point is 1 - 0.173 = 0.827.
    /// </summary>
    [Fact]
    public void Scale_pull_back_shrinks_first_when_the_factor_is_negative()
    {
        var rig = new Rig();
        var node = rig.world.createNode("badge");
        var done = false;
        rig.controller.addScaleAnimationFor(node, new Vector3(5), 1f, () => done = true, bounceFactor: -0.3f);
        var lowest = 1f;
        rig.until(() =>
        {
            lowest = MathF.Min(lowest, node.localScale.X);
            return done;
        });
        Assert.Equal(1f - (0.3f / MathF.Sqrt(3)), lowest, 0.03f);
        Assert.Equal(new Vector3(5), node.localScale);
    }

    /// <summary>
    /// Both the scale of a and the move of b end at 0.5 s. The expected order puts a first, whose
    /// queue was started first. The move of a waits for its scale and so ends at 1.0 s, although it
    /// was queued at the start.
    /// </summary>
    [Fact]
    public void Animations_of_one_node_run_in_turn_and_of_two_nodes_together()
    {
        var rig = new Rig();
        var a = rig.world.createNode("a");
        var b = rig.world.createNode("b");
        var order = new List<string>();
        // One decimal is enough to tell the turns apart and hides the frame or so that a change of
        // animation may cost.
        rig.controller.addScaleAnimationFor(a, new Vector3(2), 0.5f, () => order.Add("a scale " + rig.time.ToString("0.0")));
        rig.controller.addMovementAnimationFor(a, new Vector3(5, 0, 0), 0.5f, () => order.Add("a move " + rig.time.ToString("0.0")));
        rig.controller.addMovementAnimationFor(b, new Vector3(0, 5, 0), 0.5f, () => order.Add("b move " + rig.time.ToString("0.0")));

        // Halfway through, b should be near 2.5, and a must not have moved because its scale still
        // holds the queue.
        rig.seconds(0.25f);
        Assert.Equal(Vector3.Zero, a.position);
        Assert.True(b.position.Y > 2f, "b moves while a scales");
        rig.until(() => order.Count == 3);
        Assert.Equal(["a scale 0.5", "b move 0.5", "a move 1.0"], order);
        Assert.Equal(new Vector3(2), a.localScale);
        Assert.Equal(new Vector3(5, 0, 0), a.position);
        Assert.Equal(new Vector3(0, 5, 0), b.position);
    }

    [Fact]
    public void A_move_in_local_space_follows_the_parent()
    {
        var rig = new Rig();
        var parent = rig.world.createNode("parent");
        parent.position = new Vector3(100, 0, 0);
        var child = parent.createChild("child");
        var done = false;
        // With space 1 the target is a local position. Read as a world position it would have left
        // the child at (0, 3, 0) in the world, 100 units from its parent.
        rig.controller.addMovementAnimationFor(child, new Vector3(0, 3, 0), 0.2f, () => done = true, space: 1);
        rig.until(() => done);
        Assert.Equal(new Vector3(0, 3, 0), child.localPosition);
        Assert.Equal(new Vector3(100, 3, 0), child.position);
    }

    [Fact]
    public void Colour_eases_towards_the_target_every_frame_and_ends_exactly_on_it()
    {
        var rig = new Rig();
        var canvas = rig.world.createUINode("Canvas");
        var image = canvas.createUIChild("dim").addComponent<Image>();
        image.color = Rgba.white;
        var goal = new Rgba(0, 0, 0, 0.5f);
        var done = false;
        rig.controller.addColorAnimationFor(image, goal, 0.5f, () => done = true);
        var previous = (image.color - goal).length();
        var steps = new List<float>();
        // Steps frame by frame because each frame is compared with the one before. The last frame
        // is left out of that comparison, and the time limit inside keeps a colour that never
        // arrives from hanging the run.
        while (!done)
        {
            rig.step();
            var left = (image.color - goal).length();
            if (!done)
                Assert.True(left < previous, $"the colour did not move closer at {rig.time:0.00} s");
            steps.Add(previous - left);
            previous = left;
            Assert.True(rig.time < 5, "the colour never arrived");
        }
        Assert.Equal(goal, image.color);
        // The last step lands exactly on the goal and need not follow the easing, so the one
        // before it is compared.
        Assert.True(steps[0] > steps[^2], "each frame covers a share of what is left, so steps shrink");
    }

    /// <summary>
    /// The call must go on until the queue is empty, including what completions add meanwhile. The
    /// second completion queues a move to 9 behind the third, so the order is 1, 2, 3, 4 and the
    /// node ends at 9.
    /// </summary>
    [Fact]
    public void Forced_completion_of_an_object_applies_the_last_target_and_runs_completions_in_queue_order()
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var order = new List<int>();
        rig.controller.addMovementAnimationFor(node, new Vector3(1, 0, 0), 1f, () => order.Add(1));
        rig.controller.addMovementAnimationFor(node, new Vector3(2, 0, 0), 1f, () =>
        {
            order.Add(2);
            // queued by a completion: ended in the same call
            rig.controller.addMovementAnimationFor(node, new Vector3(9, 0, 0), 1f, () => order.Add(4));
        });
        rig.controller.addMovementAnimationFor(node, new Vector3(3, 0, 0), 1f, () => order.Add(3));
        // One frame puts the first animation under way, so the forced end covers a running
        // animation as well as waiting ones.
        rig.step();

        rig.controller.completeAllForObject(node);

        Assert.Equal([1, 2, 3, 4], order);
        Assert.Equal(new Vector3(9, 0, 0), node.position);
        Assert.Equal(0, rig.controller.animationsForObject(node));
        rig.seconds(1);
        Assert.Equal([1, 2, 3, 4], order);
    }

    /// <summary>
    /// Queues are ended one after the other in the order they were started. Thus b2 comes before a1
    /// although it was queued later, because b already had the first queue.
    /// </summary>
    [Fact]
    public void Complete_all_ends_the_first_queue_first_and_logs_it()
    {
        var rig = new Rig();
        var a = rig.world.createNode("a");
        var b = rig.world.createNode("b");
        var order = new List<string>();
        rig.controller.addMovementAnimationFor(b, Vector3.One, 1f, () => order.Add("b1"));
        rig.controller.addMovementAnimationFor(a, Vector3.One, 1f, () => order.Add("a1"));
        rig.controller.addMovementAnimationFor(b, Vector3.UnitX, 1f, () => order.Add("b2"));

        rig.controller.completeAll();

        Assert.Equal(["b1", "b2", "a1"], order);
        Assert.Empty(rig.controller.animations);
        Assert.Contains("Force completed all animations", rig.log.lines);
    }

    [Fact]
    public void A_scene_change_drops_every_queue_without_completions()
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        // The node has to outlive the scene change. A destroyed node counts as finished and runs
        // its completions, which would hide whether the queues themselves were dropped.
        rig.world.keepAcrossScenes(node);
        var completions = 0;
        rig.controller.addMovementAnimationFor(node, target, 1f, () => completions++);
        rig.controller.addScaleAnimationFor(node, new Vector3(3), 1f, () => completions++);
        rig.step(3);
        var stoppedAt = node.position;

        rig.world.loadScene("Other");
        rig.seconds(2);

        Assert.Equal(0, completions);
        Assert.Empty(rig.controller.animations);
        Assert.Equal(stoppedAt, node.position);
        // The shared controller survives the change too, so code that reaches it through the
        // static member still finds the same one.
        Assert.Same(rig.controller, AnimationController.controller);
    }

    /// <summary>
    /// The target is about 360 units away, so with no time or one millisecond the node has to land
    /// on it directly instead of travelling there at a normal speed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void A_zero_duration_reaches_the_target_within_two_frames(float duration)
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var done = false;
        rig.controller.addMovementAnimationFor(node, new Vector3(300, -200, 0), duration, () => done = true);
        rig.step(2);
        Assert.True(done);
        Assert.Equal(new Vector3(300, -200, 0), node.position);
    }

    /// <summary>
    /// Each animation would take 5 s, yet three frames after the node is destroyed both completions
    /// have run. Code waiting on a completion is therefore not left hanging when its node goes
    /// away.
    /// </summary>
    [Fact]
    public void A_destroyed_node_counts_as_finished_and_its_queue_goes_on_to_the_next_animation()
    {
        var rig = new Rig();
        var node = rig.world.createNode("bubble");
        var order = new List<string>();
        rig.controller.addMovementAnimationFor(node, target, 5f, () => order.Add("move"));
        rig.controller.addScaleAnimationFor(node, new Vector3(2), 5f, () => order.Add("scale"));
        rig.step();
        node.destroy();
        rig.step(3);
        Assert.Equal(["move", "scale"], order);
        Assert.Empty(rig.controller.animations);
    }

    /// <summary>
    /// An object without a queue must be counted as 0 rather than make the lookup fail.
    /// </summary>
    [Fact]
    public void Counting_reports_zero_for_an_object_never_animated()
    {
        var rig = new Rig();
        Assert.Equal(0, rig.controller.animationsForObject(rig.world.createNode("idle")));
    }

    /// <summary>
    /// The first controller keeps the static reference. The newcomer destroys its whole node, so
    /// the component must not be added to a node that is needed for something else.
    /// </summary>
    [Fact]
    public void A_second_controller_in_the_same_world_removes_itself()
    {
        var rig = new Rig();
        var extra = rig.world.createNode("another").addComponent<AnimationController>();
        Assert.True(extra.node.isDestroyed);
        Assert.Same(rig.controller, AnimationController.controller);
    }
}
