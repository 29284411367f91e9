using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Animation;

/// <summary>
/// The game's one tweening service. Animations of one object run one after the other, those of
/// different objects at the same time; the queues are stepped every frame on the world's clock.
/// The component lives on a node kept across scenes; a scene change drops every queue.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>The live controller, reached from anywhere.</summary>
    public static AnimationController? controller;

    /// <summary>One task per animated object, in order of first use.</summary>
    public readonly List<AnimationTask> animations = [];

    private IGameLog? ownLog;

    /// <summary>
    /// Where the log lines go: the process log as it is when a line is written (hosts install
    /// theirs after the controller may exist), unless a test sets its own.
    /// </summary>
    public IGameLog log
    {
        get => ownLog ?? GameLog.Current;
        set => ownLog = value;
    }

    private bool subscribed;

    /// <summary>
    /// No animation of the game runs longer than this many game seconds. One that would when it
    /// becomes the running one, or that runs three times as long as it should and a second more,
    /// cannot reach its target (its node is held elsewhere, its speed is next to nothing): it is
    /// logged with its object's path and completed, so its queue never holds the ones behind it.
    /// </summary>
    public float longestSeconds = 10f;

    /// <summary>Makes the controller on a fresh node kept across scenes, or returns the live one.</summary>
    public static AnimationController ensure(World world)
    {
        if (isLive(controller, world))
            return controller!;
        var node = world.createNode("AnimationController");
        return node.addComponent<AnimationController>();
    }

    // A controller of a world that is no longer driven (tests make many worlds) is not live.
    private static bool isLive(AnimationController? c, World world)
        => c is { isDestroyed: false } && c.node is { isDestroyed: false } n && n.world == world;

    protected override void awake()
    {
        if (controller != null && controller != this && isLive(controller, world))
        {
            node.destroy();
            return;
        }
        world.activeSceneChanged += sceneChanged;
        subscribed = true;
        controller = this;
        world.keepAcrossScenes(node);
    }

    protected override void onDestroy()
    {
        if (subscribed)
            world.activeSceneChanged -= sceneChanged;
        if (controller == this)
            controller = null;
    }

    protected override void update() => refresh();

    private void sceneChanged(Scene old, Scene now) => animations.Clear();

    // ----- queueing -----

    /// <summary>
    /// Queues a move of <paramref name="trans"/> to <paramref name="position"/> over <paramref name="duration"/>.
    /// A positive <paramref name="bounceFactor"/> first winds up away from the target by that many
    /// units, a negative one overshoots it by that many; arcs (<paramref name="radians"/> above 0) never bounce.
    /// </summary>
    public void addMovementAnimationFor(Node trans, Vector3 position, float duration, AnimationCompletion? completion = null,
        int space = 0, float bounceFactor = 0, float radians = 0)
    {
        radians = arcOrStraight(radians);
        var start = space == 1 ? trans.localPosition : trans.position;
        if (bounceFactor != 0 && radians <= 0)
        {
            var dir = position - start;
            var d = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) * MathF.Abs(bounceFactor) : Vector3.Zero;
            var legTarget = bounceFactor > 0 ? start - d : position + d;
            addMovementAnimationFor(trans, legTarget, duration, null, space, 0, 0);
        }
        // A target within the arrival box of where the node stands is a move of no length: its
        // speed is 0 and it completes at once, wherever the node is by the time it runs.
        var zeroLength = AAnimation.within(start, position, PositionAnimation.arrivalRadius) && duration > AAnimation.instantDuration;
        addAnimationFor(trans, new PositionAnimation
        {
            transform = trans,
            finalPosition = position,
            speed = zeroLength ? 0 : AAnimation.getSpeed(start, position, duration, radians),
            completion = completion,
            space = space,
            radians = radians,
        });
    }

    /// <summary>Queues a move at a fixed <paramref name="speed"/> in units per second; no bounce.</summary>
    public void addMovementAnimationWithSpeedFor(Node trans, Vector3 position, float speed, AnimationCompletion? completion = null,
        int space = 0, float radians = 0)
    {
        addAnimationFor(trans, new PositionAnimation
        {
            transform = trans,
            finalPosition = position,
            speed = speed,
            completion = completion,
            space = space,
            radians = arcOrStraight(radians),
        });
    }

    /// <summary>
    /// Queues a change of the local scale. A positive <paramref name="bounceFactor"/> overshoots
    /// the target first, a negative one pulls back first (the opposite of movement); with a bounce
    /// both legs take 0.9 of <paramref name="duration"/>.
    /// </summary>
    public void addScaleAnimationFor(Node trans, Vector3 scale, float duration, AnimationCompletion? completion = null, float bounceFactor = 0)
    {
        if (bounceFactor != 0)
        {
            var current = trans.localScale;
            var dir = scale - current;
            var u = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
            var legTarget = bounceFactor > 0 ? scale + (u * MathF.Abs(bounceFactor)) : current - (u * MathF.Abs(bounceFactor));
            duration *= 0.9f;
            addAnimationFor(trans, new ScaleAnimation { transform = trans, finalScale = legTarget, duration = duration });
        }
        addAnimationFor(trans, new ScaleAnimation { transform = trans, finalScale = scale, duration = duration, completion = completion });
    }

    /// <summary>Queues a change of a graphic's tint.</summary>
    public void addColorAnimationFor(Graphic image, Rgba color, float duration, AnimationCompletion? completion = null)
        => addAnimationFor(image, new ColorAnimation { graphic = image, finalColor = color, duration = duration, completion = completion });

    // Arcs below half a radian would get no waypoints; they run as straight moves.
    private float arcOrStraight(float radians)
    {
        if (radians > 0 && radians < 0.5f)
        {
            log.LogWarning("arc of " + radians + " rad is too small; moving straight");
            return 0;
        }
        return radians;
    }

    internal void addAnimationFor(object obj, AAnimation anim)
    {
        anim.clock = clock;
        var list = listForObj(obj, out var index);
        if (index < 0)
        {
            var task = new AnimationTask(obj);
            animations.Add(task);
            list = task.list;
        }
        list.Add(anim);
        if (list.Count == 1)
            begin(anim);
    }

    // The animation becomes the running one of its queue.
    private void begin(AAnimation anim)
    {
        anim.clock ??= clock;
        anim.calculateSpeed();
        anim.ranFor = 0;
        var expected = anim.expectedSeconds();
        anim.allowedSeconds = expected <= longestSeconds ? (expected * 3f) + 1f : 0f;
    }

    /// <summary>The queue of <paramref name="obj"/> and its place in <see cref="animations"/>, or a new empty queue and −1.</summary>
    internal List<AAnimation> listForObj(object obj, out int index)
    {
        for (var i = 0; i < animations.Count; i++)
        {
            if (ReferenceEquals(animations[i].obj, obj))
            {
                index = i;
                return animations[i].list;
            }
        }
        index = -1;
        return [];
    }

    /// <summary>Animations queued for <paramref name="obj"/>, the running one included.</summary>
    public int animationsForObject(object obj) => listForObj(obj, out _).Count;

    /// <summary>The queue of <paramref name="obj"/>, running one first, for reports of a stuck screen.</summary>
    public IReadOnlyList<AAnimation> queuedFor(object obj) => listForObj(obj, out _);

    // ----- forced completion -----

    /// <summary>Ends every queued animation of <paramref name="obj"/> now, in queue order, with their final values and completions.</summary>
    public void completeAllForObject(object obj)
    {
        var list = listForObj(obj, out var index);
        if (index < 0)
            return;
        var task = animations[index];
        // The length is read again each turn: a completion may queue more for this object.
        for (var i = 0; i < list.Count; i++)
        {
            var anim = list[i];
            anim.finish();
            runCompletion(obj, anim);
        }
        animations.Remove(task);
    }

    /// <summary>Ends every animation of every object, first queue first.</summary>
    public void completeAll()
    {
        log.Log("Force completed all animations");
        while (animations.Count > 0)
            completeAllForObject(animations[0].obj);
    }

    // ----- frame step -----

    /// <summary>The frame step: every queue advances once; tasks added meanwhile are stepped in this frame too.</summary>
    public void refresh()
    {
        var i = 0;
        while (i < animations.Count)
        {
            var task = animations[i];
            if (task.list.Count == 0)
            {
                animations.RemoveAt(i);
                continue;
            }
            refresh(task.obj, task.list);
            i++;
        }
    }

    internal void refresh(object obj, List<AAnimation> list)
    {
        var anim = list[0];
        anim.clock ??= clock;
        if (!anim.isFinished())
        {
            // A speed of 0 is a move or scale of no length: it ends now, at its target.
            if (anim.speed != 0)
            {
                if (anim.ranFor <= anim.allowedSeconds && float.IsFinite(anim.speed))
                {
                    anim.animate();
                    anim.ranFor += anim.clock!.deltaTime;
                    return;
                }
                log.LogWarning($"animation of {pathOf(obj)} cannot advance ({describe(anim)}); completing it");
            }
        }
        anim.finish();
        runCompletion(obj, anim);
        // The completion may have force-completed or re-queued this object.
        list.Remove(anim);
        if (list.Count > 0)
        {
            var next = list[0];
            begin(next);
            next.animate();
            next.ranFor += next.clock!.deltaTime;
        }
    }

    // One failing completion must not leave its animation at the head of the queue for ever.
    private void runCompletion(object obj, AAnimation anim)
    {
        try
        {
            anim.completion?.Invoke();
        }
        catch (Exception e)
        {
            log.LogError($"completion of an animation of {pathOf(obj)} failed: {e}");
        }
    }

    private static string pathOf(object obj) => obj switch
    {
        Node n => n.path,
        Component { hasNode: true } c => c.node.path + " (" + c.GetType().Name + ")",
        _ => obj.GetType().Name,
    };

    private static string describe(AAnimation anim)
        => FormattableString.Invariant($"{anim.GetType().Name}, speed {anim.speed}, {anim.remaining()} left after {anim.ranFor:0.###} s");
}
