using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>Reads a vector's component by axis number (0 x, 1 y).</summary>
internal static class VectorAxis
{
    public static float get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
