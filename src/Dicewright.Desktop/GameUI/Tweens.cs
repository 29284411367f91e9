using Dicewright.Engine;
using Dicewright.UIKit.Animation;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The game screen's tweens, all in the nodes' local space, on the UI kit's animation engine: the
/// moves and scales of one node run one after the other, different nodes at the same time.
/// </summary>
internal sealed class Tweens
{
    private readonly AnimationController controller;

    private Tweens(AnimationController controller) => this.controller = controller;

    public static Tweens of(World world) => new(AnimationController.ensure(world));

    /// <summary>A move at <paramref name="speed"/> units per second; <paramref name="radians"/> π makes a half-circle hop.</summary>
    public void moveWithSpeed(Node node, Vector3 target, float speed, Action? done = null, float radians = 0)
        => controller.addMovementAnimationWithSpeedFor(node, target, speed, completion(done), space: 1, radians: radians);

    /// <summary>A move over <paramref name="duration"/> seconds.</summary>
    public void move(Node node, Vector3 target, float duration, Action? done = null)
        => controller.addMovementAnimationFor(node, target, duration, completion(done), space: 1);

    /// <summary>A change of local scale; a positive <paramref name="bounce"/> overshoots first, a negative one pulls back first.</summary>
    public void scale(Node node, Vector3 target, float duration, Action? done = null, float bounce = 0)
        => controller.addScaleAnimationFor(node, target, duration, completion(done), bounce);

    /// <summary>Tweens queued for <paramref name="node"/>, the running one included.</summary>
    public int countFor(Node node) => controller.animationsForObject(node);

    /// <summary>Ends every queued tween of <paramref name="node"/> now with its final value and completion.</summary>
    public void completeAllFor(Node node) => controller.completeAllForObject(node);

    private static AnimationCompletion? completion(Action? done) => done is null ? null : () => done();
}
