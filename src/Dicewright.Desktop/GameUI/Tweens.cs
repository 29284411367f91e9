using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Per-object animation queues of the game screen: the moves and scales of one node run one after
/// the other, different nodes at the same time. Every tween of the game screen goes through here,
/// so moving to the UI kit's animation engine is a change of this one file.
/// </summary>
internal sealed class Tweens : Component
{
    private readonly Dictionary<Node, List<Tween>> queues = [];
    private readonly List<Node> order = [];

    public static Tweens of(World world)
    {
        foreach (var t in world.findAll<Tweens>())
        {
            if (!t.isDestroyed)
                return t;
        }
        return world.createNode("Tweens").addComponent<Tweens>();
    }

    /// <summary>A move in local space at <paramref name="speed"/> units per second; <paramref name="radians"/> π makes a half-circle hop.</summary>
    public void moveWithSpeed(Node node, Vector3 target, float speed, Action? done = null, float radians = 0)
        => add(node, new Tween(TweenKind.Move, target, 0, speed, radians, done));

    /// <summary>A move in local space over <paramref name="duration"/> seconds.</summary>
    public void move(Node node, Vector3 target, float duration, Action? done = null)
        => add(node, new Tween(TweenKind.Move, target, duration, 0, 0, done));

    /// <summary>
    /// A change of local scale over <paramref name="duration"/>; a positive <paramref name="bounce"/>
    /// overshoots by that much first, a negative one pulls back first, each leg taking 0.9 of the time.
    /// </summary>
    public void scale(Node node, Vector3 target, float duration, Action? done = null, float bounce = 0)
    {
        if (bounce != 0)
        {
            var from = lastScale(node);
            var dir = target - from;
            var u = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
            var leg = bounce > 0 ? target + (u * bounce) : from - (u * -bounce);
            duration *= 0.9f;
            add(node, new Tween(TweenKind.Scale, leg, duration, 0, 0, null));
        }
        add(node, new Tween(TweenKind.Scale, target, duration, 0, 0, done));
    }

    /// <summary>Tweens queued for <paramref name="node"/>, the running one included.</summary>
    public int countFor(Node node) => queues.TryGetValue(node, out var q) ? q.Count : 0;

    /// <summary>Ends every queued tween of <paramref name="node"/> now with its final value and completion.</summary>
    public void completeAllFor(Node node)
    {
        if (!queues.TryGetValue(node, out var q))
            return;
        // A completion may queue more for this node; those run too.
        for (var i = 0; i < q.Count; i++)
        {
            var t = q[i];
            apply(node, t, 1f);
            t.done?.Invoke();
        }
        queues.Remove(node);
        order.Remove(node);
    }

    /// <summary>Drops every queue without completing anything.</summary>
    public void clear()
    {
        queues.Clear();
        order.Clear();
    }

    private Vector3 lastScale(Node node)
    {
        if (queues.TryGetValue(node, out var q))
        {
            for (var i = q.Count - 1; i >= 0; i--)
            {
                if (q[i].kind == TweenKind.Scale)
                    return q[i].target;
            }
        }
        return node.localScale;
    }

    private void add(Node node, Tween t)
    {
        if (!queues.TryGetValue(node, out var q))
        {
            q = [];
            queues[node] = q;
            order.Add(node);
        }
        q.Add(t);
    }

    protected override void update() => step(clock.deltaTime);

    /// <summary>Advances every queue by <paramref name="dt"/> seconds.</summary>
    public void step(float dt)
    {
        for (var i = 0; i < order.Count; i++)
        {
            var node = order[i];
            if (!queues.TryGetValue(node, out var q) || q.Count == 0 || node.isDestroyed)
            {
                queues.Remove(node);
                order.RemoveAt(i--);
                continue;
            }
            var left = dt;
            // Leftover time of a finished tween carries into the next one, so fast walks keep their speed.
            while (q.Count > 0 && left >= 0)
            {
                var t = q[0];
                if (!t.started)
                    begin(node, t);
                var remaining = t.length - t.elapsed;
                if (left < remaining)
                {
                    t.elapsed += left;
                    apply(node, t, t.length <= 0 ? 1 : t.elapsed / t.length);
                    break;
                }
                left -= remaining;
                apply(node, t, 1f);
                q.RemoveAt(0);
                t.done?.Invoke();
                if (!queues.ContainsKey(node))
                    break;
                if (left <= 0)
                    break;
            }
        }
    }

    private static void begin(Node node, Tween t)
    {
        t.started = true;
        if (t.kind == TweenKind.Scale)
        {
            t.from = node.localScale;
            return;
        }
        t.from = node.localPosition;
        if (t.speed > 0)
        {
            var d = Vector2.Distance(new Vector2(t.from.X, t.from.Y), new Vector2(t.target.X, t.target.Y));
            if (t.radians > 0)
                d = t.radians * d / 2f;
            t.length = d / t.speed;
        }
    }

    private static void apply(Node node, Tween t, float p)
    {
        if (!t.started)
            begin(node, t);
        if (t.kind == TweenKind.Scale)
        {
            node.localScale = Vector3.Lerp(t.from, t.target, p);
            return;
        }
        if (t.radians <= 0 || p >= 1)
        {
            node.localPosition = Vector3.Lerp(t.from, t.target, p);
            return;
        }
        // An arc through start and end whose centre lies on the perpendicular through their midpoint.
        var a = new Vector2(t.from.X, t.from.Y);
        var b = new Vector2(t.target.X, t.target.Y);
        var mid = (a + b) / 2f;
        var half = (b - a) / 2f;
        var hl = half.Length();
        if (hl < 1e-5f)
        {
            node.localPosition = Vector3.Lerp(t.from, t.target, p);
            return;
        }
        var n = new Vector2(-half.Y, half.X) / hl;
        var theta = t.radians;
        var r = hl / MathF.Sin(theta / 2f);
        var centre = mid - (n * (r * MathF.Cos(theta / 2f)));
        var start = a - centre;
        var ang = -theta * p;
        var cos = MathF.Cos(ang);
        var sin = MathF.Sin(ang);
        var rotated = new Vector2((start.X * cos) - (start.Y * sin), (start.X * sin) + (start.Y * cos));
        var xy = centre + rotated;
        node.localPosition = new Vector3(xy, MathHelper.Lerp(t.from.Z, t.target.Z, p));
    }

    private enum TweenKind
    {
        Move = 0,
        Scale = 1,
    }

    private sealed class Tween(TweenKind kind, Vector3 target, float duration, float speed, float radians, Action? done)
    {
        public readonly TweenKind kind = kind;
        public readonly Vector3 target = target;
        public readonly float speed = speed;
        public readonly float radians = radians;
        public readonly Action? done = done;
        public float length = duration;
        public float elapsed;
        public bool started;
        public Vector3 from;
    }
}
