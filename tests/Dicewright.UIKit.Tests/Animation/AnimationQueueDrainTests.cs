/*
 * Tests that animation queues always drain, first with single awkward cases and then with random
 * mixtures. Only the head of a queue advances, so one animation that never ends would block all
 * those behind it and their completions. The cases cover moves without length or speed, a node
 * that something else holds in place, and completions that throw. The random test queues many
 * kinds at once, drives them with uneven frame times, and counts how often each completion runs.
 */
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Tests.Animation;

/// <summary>No queue of the animation engine can be held for ever, whatever is queued and however long the frames are.</summary>
public sealed class AnimationQueueDrainTests
{
    /// <summary>
    /// With a jitter of 1e-7 over 0.1 s the speed is about 1e-6 units a second, which would
    /// practically never cover a real distance. Both rows must behave like a move of no length.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-7f)]
    public void A_move_or_scale_of_no_length_or_no_speed_completes_at_once_wherever_the_node_is(float jitter)
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var done = new List<string>();
        // A walk is queued first; a regrouping queued meanwhile targets where the node stood at
        // the call, so its speed is no more than rounding noise.
        rig.controller.addMovementAnimationWithSpeedFor(node, new Vector3(5, 0, 0), 9, () => done.Add("walk"));
        rig.step(10);
        // Read while the walk is still under way. When the regrouping gets its turn the node
        // stands at (5, 0, 0), so the distance left is real although the speed worked out at the
        // call is almost nothing.
        var here = node.position + new Vector3(jitter, 0, 0);
        rig.controller.addMovementAnimationFor(node, here, 0.1f, () => done.Add("regroup"));
        // The target is 3 units away at speed 0, so this can end only by completing at once.
        rig.controller.addMovementAnimationWithSpeedFor(node, new Vector3(0, 3, 0), 0, () => done.Add("no speed"));
        rig.controller.addMovementAnimationFor(node, new Vector3(1, 1, 0), 0.2f, () => done.Add("next"));

        rig.until(() => rig.controller.animationsForObject(node) == 0, 2f);

        Assert.Equal(["walk", "regroup", "no speed", "next"], done);
        Assert.Equal(new Vector3(1, 1, 0), node.position);
        // These animations must finish by the normal route, not by the time limit that gives up a
        // stuck head and logs it.
        Assert.DoesNotContain(rig.log.lines, l => l.Contains("cannot advance", StringComparison.Ordinal));
    }

    [Fact]
    public void A_head_that_cannot_reach_its_target_is_logged_with_its_path_and_completed()
    {
        var rig = new Rig();
        var board = rig.world.createNode("Board");
        var node = rig.world.createNode("Pawn2");
        // The parent is there so that the warning has a path to show: Board/Pawn2, not just the
        // node's own name.
        node.setParent(board);
        // Something else puts the node back every frame: the move never gets there.
        node.addComponent<Pin>().at = Vector3.Zero;
        var done = new List<string>();
        rig.controller.addMovementAnimationFor(node, new Vector3(2, 0, 0), 0.5f, () => done.Add("held"));
        rig.controller.addScaleAnimationFor(node, new Vector3(2, 2, 2), 0.2f, () => done.Add("after"));

        // The move is given up after 3 × 0.5 + 1 = 2.5 s and the scale then takes 0.2 s, about 2.7
        // s in all. The pin holds only the position, so the scale can finish normally.
        rig.until(() => done.Count == 2, 5f);

        // Three times its half second and one more, then it is given up.
        Assert.InRange(rig.time, 2.4, 2.9);
        Assert.Equal(["held", "after"], done);
        // Exactly one warning is expected: the stuck head is reported when it is given up, not on
        // each frame.
        var warning = Assert.Single(rig.log.lines, l => l.Contains("cannot advance", StringComparison.Ordinal));
        Assert.Contains("Board/Pawn2", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The exception must not escape from the frame update, and the animation that threw must still
    /// leave the queue. Otherwise the second move would never start and the wait would run out.
    /// </summary>
    [Fact]
    public void A_completion_that_throws_is_logged_and_the_queue_goes_on()
    {
        var rig = new Rig();
        var node = rig.world.createNode("pawn");
        var reached = false;
        rig.controller.addMovementAnimationFor(node, new Vector3(1, 0, 0), 0.1f, () => throw new InvalidOperationException("boom"));
        rig.controller.addMovementAnimationFor(node, new Vector3(2, 0, 0), 0.1f, () => reached = true);

        rig.until(() => reached, 2f);

        Assert.Contains(rig.log.lines, l => l.StartsWith("error: completion of an animation of pawn failed", StringComparison.Ordinal));
        Assert.Equal(0, rig.controller.animationsForObject(node));
    }

    /// <summary>
    /// Each seed from 1 to 60 is a test case of its own, so a failure names the seed that repeats
    /// it.
    /// </summary>
    public static TheoryData<int> seeds()
    {
        var data = new TheoryData<int>();
        for (var s = 1; s <= 60; s++)
            data.Add(s);
        return data;
    }

    /// <summary>
    /// Random queues of every kind (no length, no speed, no duration, tiny and huge speeds, arcs,
    /// bounces, completions that queue more or throw, nodes held in place or destroyed), driven
    /// by random frame times from none to many seconds: every queue empties and every completion runs once.
    /// </summary>
    [Theory]
    [MemberData(nameof(seeds))]
    public void Every_queue_empties_and_every_completion_runs_once(int seed)
    {
        // All choices below draw from this one generator. Adding, removing or reordering a draw
        // changes what every seed tests from that point on.
        var random = new Random(seed);
        var rig = new Rig();
        // The longest frame drawn below is just under 23 s, so the clock's limit is raised to let
        // it through uncut.
        rig.world.clock.maxDeltaTime = 30f;
        var nodes = Enumerable.Range(0, 4).Select(i => rig.world.createNode("n" + i)).ToList();
        // The image sits on a node outside the list, so it is never destroyed or pinned and its
        // queue has to drain by itself.
        var imageNode = rig.world.createUINode("img");
        imageNode.setParent(rig.canvas);
        var image = imageNode.addComponent<Image>();
        var queued = 0;
        // Maps each completion's number to how often it ran.
        var completions = new Dictionary<int, int>();

        // One in six animations gets no completion at all and is not counted. The others are
        // entered with 0 before they can run, so one that never runs still shows up at the end.
        AnimationCompletion? completion(int depth)
        {
            var kind = random.Next(6);
            if (kind == 0)
                return null;
            var id = queued++;
            completions[id] = 0;
            // Kind 2 queues another animation only below depth 3 and otherwise just counts. A
            // chain started at depth 0 can thus add three more at most, which keeps the total
            // finite.
            return kind switch
            {
                1 => () =>
                {
                    // Counted before the throw, so a failing completion is still recorded as run.
                    completions[id]++;
                    throw new InvalidOperationException("a failing completion");
                },
                2 when depth < 3 => () =>
                {
                    completions[id]++;
                    queueOne(depth + 1);
                },
                _ => () => completions[id]++,
            };
        }

        float duration() => random.Next(5) switch
        {
            0 => 0,
            1 => 0.0005f,
            _ => (float)random.NextDouble() * 1.5f,
        };

        float speed() => random.Next(6) switch
        {
            0 => 0,
            1 => 1e-6f,
            2 => 1e5f,
            _ => 0.5f + ((float)random.NextDouble() * 40),
        };

        // A quarter of the targets are the origin, so the same spot comes up often and gives moves
        // with no distance. The rest lie between -10 and 10 in steps of a half.
        Vector3 somewhere() => random.Next(4) == 0 ? Vector3.Zero : new Vector3(random.Next(-20, 21), random.Next(-20, 21), 0) * 0.5f;

        void queueOne(int depth)
        {
            // Only nodes[3] is ever destroyed, so at least three nodes remain to pick from.
            var alive = nodes.Where(n => !n.isDestroyed).ToList();
            var node = alive[random.Next(alive.Count)];
            switch (random.Next(5))
            {
                case 0:
                    // One move in three aims at the node's position at the time of the call.
                    // Bounce and arc are drawn separately, so some moves have both.
                    rig.controller.addMovementAnimationFor(node, random.Next(3) == 0 ? node.position : somewhere(), duration(), completion(depth),
                        random.Next(2), random.Next(3) switch { 0 => 1.1f, 1 => -1.1f, _ => 0 }, random.Next(3) == 0 ? MathF.PI : 0);
                    break;
                case 1:
                    rig.controller.addMovementAnimationWithSpeedFor(node, somewhere(), speed(), completion(depth), random.Next(2), random.Next(3) == 0 ? MathF.PI : 0);
                    break;
                case 2:
                    rig.controller.addScaleAnimationFor(node, new Vector3((float)random.NextDouble() * 3), duration(), completion(depth), random.Next(3) switch { 0 => 0.3f, 1 => -0.3f, _ => 0 });
                    break;
                // Takes two of the five values, so about two in five animations share the image's
                // single queue and it grows long.
                default:
                    rig.controller.addColorAnimationFor(image, new Rgba((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()), duration(), completion(depth));
                    break;
            }
        }

        // Half of the frames are ordinary ones of 1/60 s. The others range from no time at all to
        // more than 20 s, in which an animation may be far past its end after a single frame.
        float frameTime() => random.Next(10) switch
        {
            0 => 0,
            1 => 1e-4f,
            2 => 0.001f,
            3 => 0.25f,
            4 => 3f + ((float)random.NextDouble() * 20),
            _ => 1f / 60f,
        };

        for (var i = 0; i < 30; i++)
            queueOne(0);
        // In half of the seeds, on average, the first node is held at (3, 3, 0), so its moves
        // elsewhere can end only by being given up.
        if (random.Next(2) == 0)
            nodes[0].addComponent<Pin>().at = new Vector3(3, 3, 0);

        var frames = 0;
        // New animations are added only during the first 2000 frames, 40 at most apart from those
        // queued by completions. After that the queues can only shrink, so the loop must end well
        // before the frame limit.
        while (rig.controller.animations.Any(t => t.list.Count > 0))
        {
            // Now and then more is queued while others run, and a node goes away mid-way.
            if (frames % 50 == 0 && frames < 2000)
                queueOne(0);
            // Happens at frame 300 and only if some queue is still busy then.
            if (frames == 300 && random.Next(3) == 0)
                nodes[3].destroy();
            rig.world.update(frameTime());
            frames++;
            Assert.True(frames < 200_000, $"queues still held after {frames} frames and {rig.time:0} s: "
                + string.Join("; ", rig.controller.animations.Where(t => t.list.Count > 0).Select(t => t.obj + " " + t.list[0].GetType().Name + " speed " + t.list[0].speed)));
        }

        // Checked after all queues are empty, so a count of 0 means a lost completion and 2 or
        // more a repeated one.
        var missed = completions.Where(c => c.Value != 1).ToList();
        Assert.True(missed.Count == 0, "completions not run exactly once: " + string.Join(", ", missed.Select(c => c.Key + "x" + c.Value)));
    }

    /// <summary>Puts its node back at one spot every frame, as another owner of the node would.</summary>
    private sealed class Pin : Component
    {
        /// <summary>
        /// The world position to hold. It is set after the component is added and stays at the
        /// origin if left alone.
        /// </summary>
        public Vector3 at;

        protected override void lateUpdate() => node.position = at;
    }
}
