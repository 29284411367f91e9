namespace Dicewright.Engine.UI;

/// <summary>Space kept free inside a layout group's edges.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding all(float v) => new(v, v, v, v);

    public float horizontal => left + right;

    public float vertical => top + bottom;
}
