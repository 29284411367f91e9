namespace Dicewright.UIKit.Animation;

/// <summary>The queue of animations of one object; element 0 is the running one.</summary>
public sealed class AnimationTask(object obj)
{
    /// <summary>The node (movement, scale) or graphic (colour) the queue belongs to.</summary>
    public object obj { get; } = obj;

    public List<AAnimation> list { get; } = [];
}
