using Dicewright.Engine;

namespace Dicewright.UIKit.Utils;

/// <summary>Keeps its object across scene loads; a second copy (a scene loaded again) removes itself.</summary>
public sealed class DontDestroy : Component
{
    public static DontDestroy? instance;

    protected override void awake()
    {
        if (instance is { isDestroyed: false } other && other != this && other.node.world == world)
        {
            node.destroy();
            return;
        }
        instance = this;
        world.keepAcrossScenes(node);
    }

    protected override void onDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
