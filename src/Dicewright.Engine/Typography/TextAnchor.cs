namespace Dicewright.Engine.Typography;

/// <summary>Where text sits in its box: vertical part first (Upper, Middle, Lower), then horizontal.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
