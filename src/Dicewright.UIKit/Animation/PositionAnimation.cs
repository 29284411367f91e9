using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Animation;

/// <summary>A move of a node to <see cref="finalPosition"/>, straight or along a circular arc.</summary>
public sealed class PositionAnimation : AAnimation
{
    /// <summary>Within this distance on every axis a waypoint of an arc counts as passed.</summary>
    public const float waypointRadius = 0.08f;

    /// <summary>Within this distance on every axis the move counts as arrived.</summary>
    public const float arrivalRadius = 0.02f;

    public required Node transform;
    public Vector3 finalPosition;

    /// <summary>Waypoints of an arc; the last is <see cref="finalPosition"/>. Empty for a straight move.</summary>
    public Vector3[] points = [];

    /// <summary>Index of the waypoint being approached.</summary>
    public int curPoint;

    /// <summary>Angle of the arc; 0 or less is a straight line.</summary>
    public float radians;

    /// <summary>0: world coordinates; 1: the node's local coordinates.</summary>
    public int space;

    public Vector3 getCurrentPosition() => space == 1 ? transform.localPosition : transform.position;

    private void setPosition(Vector3 p)
    {
        if (space == 1)
            transform.localPosition = p;
        else
            transform.position = p;
    }

    public override void animate()
    {
        if (transform.isDestroyed)
            return;
        var current = getCurrentPosition();
        var target = finalPosition;
        if (radians > 0 && points.Length > 0)
        {
            target = points[curPoint];
            if (within(current, target, waypointRadius) && curPoint < points.Length - 1)
                curPoint++;
        }
        setPosition(moveTowards(current, target, speed * deltaTime));
    }

    public override void finish()
    {
        if (!transform.isDestroyed)
            setPosition(finalPosition);
    }

    public override float remaining()
    {
        if (transform.isDestroyed)
            return float.NaN;
        var left = Vector3.Distance(getCurrentPosition(), finalPosition);
        // An arc is longer than the chord; half a circle is π/2 of it.
        return radians > 0 && points.Length > 0 ? left * MathF.PI / 2f : left;
    }

    public override bool isFinished() => transform.isDestroyed || within(getCurrentPosition(), finalPosition, arrivalRadius);

    /// <summary>For an arc: lays the waypoints out from where the node is now.</summary>
    public override void calculateSpeed()
    {
        if (radians <= 0 || transform.isDestroyed)
            return;
        var current = getCurrentPosition();
        var mid = (current + finalPosition) / 2f;
        var h = current - mid;
        var r = h.Length();
        var p = new Vector3(-h.Y, h.X, 0);
        if (p.LengthSquared() > 0)
            p = Vector3.Normalize(p);
        var centre = mid - (p * (r * MathF.Cos(radians / 2f)));
        var n = (int)(radians * 2f);
        if (n < 1)
        {
            points = [];
            return;
        }
        points = new Vector3[n];
        points[n - 1] = finalPosition;
        var step = radians / n;
        var rotation = Matrix.CreateRotationZ(step);
        var q = current;
        for (var i = 0; i <= n - 2; i++)
        {
            q = centre + Vector3.Transform(q - centre, rotation);
            points[i] = q;
        }
        curPoint = 0;
    }
}
