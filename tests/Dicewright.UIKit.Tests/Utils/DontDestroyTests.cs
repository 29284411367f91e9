/*
 * Checks that the first DontDestroy node outlives a scene load and remains the shared instance,
 * while a second copy is destroyed as soon as its component is added.
 */
using Dicewright.UIKit.Utils;

namespace Dicewright.UIKit.Tests.Utils;

public sealed class DontDestroyTests
{
    [Fact]
    public void The_first_copy_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        var rig = new Rig();
        var first = rig.world.createNode("Services").addComponent<DontDestroy>();
        rig.world.loadScene("Other");
        rig.step();
        Assert.False(first.node.isDestroyed);
        Assert.Same(first, DontDestroy.instance);

        var second = rig.world.createNode("Services").addComponent<DontDestroy>();
        // No step comes between, so the destruction must already show when addComponent returns.
        Assert.True(second.node.isDestroyed);
        Assert.Same(first, DontDestroy.instance);
    }
}
