namespace Dicewright.Engine.UI;

/// <summary>Sizes its rectangle to what its content prefers (a layout group's children, or a text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}
