namespace Dicewright.UIKit.Animation;

/// <summary>Runs when an animation ends, normally or forced.</summary>
public delegate void AnimationCompletion();
