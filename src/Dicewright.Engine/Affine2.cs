using Microsoft.Xna.Framework;

namespace Dicewright.Engine;

/// <summary>
/// A 2-D affine map: p' = (m11·x + m21·y + tx, m12·x + m22·y + ty). Node transforms are
/// 2-D (rotation about the depth axis), so drawing and hit tests compose these.
/// </summary>
public readonly record struct Affine2(float m11, float m12, float m21, float m22, float tx, float ty)
{
    public static readonly Affine2 identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>Scale, then rotate by <paramref name="degrees"/> counter-clockwise, then translate.</summary>
    public static Affine2 trs(Vector2 translation, float degrees, Vector2 scale)
    {
        var rad = MathHelper.ToRadians(degrees);
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        return new(c * scale.X, s * scale.X, -s * scale.Y, c * scale.Y, translation.X, translation.Y);
    }

    /// <summary>First <paramref name="inner"/>, then <paramref name="outer"/>.</summary>
    public static Affine2 operator *(Affine2 outer, Affine2 inner) => new(
        (outer.m11 * inner.m11) + (outer.m21 * inner.m12),
        (outer.m12 * inner.m11) + (outer.m22 * inner.m12),
        (outer.m11 * inner.m21) + (outer.m21 * inner.m22),
        (outer.m12 * inner.m21) + (outer.m22 * inner.m22),
        (outer.m11 * inner.tx) + (outer.m21 * inner.ty) + outer.tx,
        (outer.m12 * inner.tx) + (outer.m22 * inner.ty) + outer.ty);

    public Vector2 apply(Vector2 p) => new((m11 * p.X) + (m21 * p.Y) + tx, (m12 * p.X) + (m22 * p.Y) + ty);

    public Vector2 applyVector(Vector2 v) => new((m11 * v.X) + (m21 * v.Y), (m12 * v.X) + (m22 * v.Y));

    public float determinant => (m11 * m22) - (m21 * m12);

    /// <summary>The inverse map; a degenerate map (a zero scale) inverts to one that sends everything to the origin.</summary>
    public Affine2 inverse()
    {
        var det = determinant;
        if (MathF.Abs(det) < 1e-12f)
            return new(0, 0, 0, 0, 0, 0);
        var inv = 1f / det;
        var a = m22 * inv;
        var b = -m12 * inv;
        var c = -m21 * inv;
        var d = m11 * inv;
        return new(a, b, c, d, -((a * tx) + (c * ty)), -((b * tx) + (d * ty)));
    }

    /// <summary>Rotation of the x axis in degrees.</summary>
    public float rotationDegrees => MathHelper.ToDegrees(MathF.Atan2(m12, m11));

    /// <summary>Lengths of the mapped x and y axes; y is negative when the map mirrors.</summary>
    public Vector2 scale => new(MathF.Sqrt((m11 * m11) + (m12 * m12)), MathF.Sign(determinant == 0 ? 1 : determinant) * MathF.Sqrt((m21 * m21) + (m22 * m22)));
}
