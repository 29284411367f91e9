namespace Dicewright.Engine.Assets;

/// <summary>Widths of the four edges of a sliced sprite, in pixels.</summary>
public readonly record struct Border(float left, float bottom, float right, float top)
{
    public static Border all(float w) => new(w, w, w, w);

    public bool isZero => left == 0 && bottom == 0 && right == 0 && top == 0;
}
