using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Tests.UI;

/// <summary>The back key goes front to back through the layers that answer it, and only the first that takes it acts.</summary>
public class BackKeyTests
{
    private sealed class Layer : Component, IBackHandler
    {
        public List<string> heard = null!;
        public bool takes = true;

        public bool onBack()
        {
            heard.Add(node.name);
            return takes;
        }
    }

    private sealed class Poller : Component
    {
        public int seen;

        protected internal override void update()
        {
            if (world.input.backPressed)
                seen++;
        }
    }

    [Theory]
    // The popup's canvas is in front of the menu's, though made first.
    [InlineData("", "Popup", false)]
    [InlineData("Popup", "Popup,Later", false)]
    // Later siblings are in front of earlier ones; a hidden panel is no layer at all.
    [InlineData("Popup,Later", "Popup,Later,Earlier", false)]
    // Children are in front of the layer they sit on.
    [InlineData("Popup,Later,Earlier", "Popup,Later,Earlier,Menu", false)]
    // Outside every canvas last; nobody took it, so code that reads the key still sees it.
    [InlineData("Popup,Later,Earlier,Menu", "Popup,Later,Earlier,Menu,Board", false)]
    [InlineData("Popup,Later,Earlier,Menu,Board", "Popup,Later,Earlier,Menu,Board", true)]
    public void only_the_frontmost_layer_that_takes_the_back_key_acts_on_it(string declining, string expectedHeard, bool pollerSees)
    {
        var h = new Harness();
        var heard = new List<string>();
        Layer layer(Node n)
        {
            var l = n.addComponent<Layer>();
            l.heard = heard;
            l.takes = !declining.Split(',').Contains(n.name);
            return l;
        }
        var top = h.canvas("Top", order: 10);
        var main = h.canvas("Main", order: 0);
        var menu = main.createUIChild("Menu");
        layer(menu);
        layer(Harness.box(menu, "Earlier", Vector2.Zero, new Vector2(100, 100)).node);
        layer(Harness.box(menu, "Hidden", Vector2.Zero, new Vector2(100, 100)).node).node.setActive(false);
        layer(Harness.box(menu, "Later", Vector2.Zero, new Vector2(100, 100)).node);
        layer(top.createUIChild("Popup"));
        layer(h.world.createNode("Board"));
        var poller = h.world.createNode("Keys").addComponent<Poller>();
        h.frame();

        h.input.press(Keys.Escape);
        h.frame();
        h.input.release(Keys.Escape);
        h.frame();

        Assert.Equal(expectedHeard.Split(','), heard);
        Assert.Equal(pollerSees ? 1 : 0, poller.seen);
    }
}
