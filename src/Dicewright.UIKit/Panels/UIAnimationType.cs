namespace Dicewright.UIKit.Panels;

/// <summary>How one part of a panel enters and leaves.</summary>
public enum UIAnimationType
{
    FromLeft = 0,
    FromTop = 1,
    FromBottom = 2,
    FromRight = 3,
    ScaleUp = 4,
    FadeIn = 5,
}
