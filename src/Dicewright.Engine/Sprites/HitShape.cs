namespace Dicewright.Engine.Sprites;

/// <summary>The outline of a hit area.</summary>
public enum HitShape
{
    Circle,
    Box,
}
