/*
 * Runs a coin's flight as a coroutine started on activation; it ends by deactivating the node, so
 * CoinsAnimator can activate it again. The target and both flight times come from
 * CoinsAnimator.instance if set, else from the coin's own fields.
 */
using System.Collections;
using Dicewright.Engine;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Panels;

/// <summary>One coin of the reward burst: each time it is shown it flies out from the centre, waits, and flies into the counter.</summary>
public sealed class CoinMover : Component
{
    public Node? endPoint;
    public Node? thisTransform;
    public float lerpTime1 = 0.3f;
    public float waitTime = 0.1f;
    public float lerpTime2 = 0.5f;

    protected override void onEnable()
    {
        var owner = CoinsAnimator.instance;
        if (owner != null)
        {
            endPoint = owner.endPoint;
            lerpTime1 = owner.lerpTime1;
            lerpTime2 = owner.lerpTime2;
        }
        thisTransform = node;
        startRoutine(fly(owner?.random ?? Random.Shared));
    }

    private IEnumerator fly(Random random)
    {
        var canvas = Utils.MUtils.getMainCanvas(world);
        var origin = canvas?.position ?? Vector3.Zero;
        node.position = origin;
        node.localRotation = random.Next(0, 360);
        var s = 0.8f + (0.2f * (float)random.NextDouble());
        node.localScale = new Vector3(s, s, 1);

        var from = node.localPosition;
        // Next excludes its upper bound, so x spans -250 to 250 and y -200 to 200, in local units.
        var to = new Vector3(random.Next(-250, 251), random.Next(-200, 201), 0);
        for (var t = 0f; t < lerpTime1; t += clock.deltaTime)
        {
            node.localPosition = Vector3.Lerp(from, to, t / lerpTime1);
            yield return null;
        }
        // The loop stops before t / lerpTime1 reaches 1, so the exact spot is set here.
        node.localPosition = to;
        yield return Wait.seconds(waitTime);

        var start = node.position;
        for (var t = 0f; t < lerpTime2; t += clock.deltaTime)
        {
            // Read each frame to follow a moving target; if it is missing or destroyed, the coin
            // stays put until time runs out.
            var end = endPoint is { isDestroyed: false } e ? e.position : start;
            node.position = Vector3.Lerp(start, end, t / lerpTime2);
            yield return null;
        }
        node.setActive(false);
    }
}
