namespace Dicewright.Engine.UI;

/// <summary>
/// Controls a whole UI subtree at once: <see cref="alpha"/> multiplies every colour below it (a
/// panel fades as one), <see cref="interactable"/> false disables the selectables below, and
/// <see cref="blocksRaycasts"/> false lets the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float a = 1f;

    public float alpha
    {
        get => a;
        set => a = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of the enabled groups at and above <paramref name="n"/>.</summary>
    public static float alphaAt(Node n)
    {
        var result = 1f;
        for (var p = n; p != null; p = p.parent)
        {
            if (p.getComponent<CanvasGroup>() is { enabled: true } g)
                result *= g.alpha;
        }
        return result;
    }

    /// <summary>False when an enabled group at or above <paramref name="n"/> is not interactable.</summary>
    public static bool interactableAt(Node n)
    {
        for (var p = n; p != null; p = p.parent)
        {
            if (p.getComponent<CanvasGroup>() is { enabled: true, interactable: false })
                return false;
        }
        return true;
    }
}
