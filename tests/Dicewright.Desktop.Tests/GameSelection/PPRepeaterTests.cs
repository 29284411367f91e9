/*
 * Steps a waiting room seat through time to check that its three stacked avatar pictures scroll
 * down and are reused in a loop, then that disabling freezes and hides them and enabling shows
 * them again.
 */
using Dicewright.Desktop.Menus.WaitingRoom;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The avatars rolling through a free seat of the waiting room.</summary>
[Collection(SelectionCollection.name)]
public sealed class PPRepeaterTests
{
    [Fact]
    public void the_pictures_roll_down_the_lowest_coming_back_on_top_with_the_next_avatar_and_stop_when_the_seat_fills()
    {
        var rig = new SelectionRig();
        var seat = rig.canvas.createUIChild("Seat");
        seat.rect!.place(AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(100, 100));
        var repeater = PPRepeater.build(seat, rig.assets);
        var first = repeater.rawImages[0];
        Assert.Equal(new[] { 0f, 100f, 200f }, repeater.rawImages.Select(i => i.rectTransform.anchoredPosition.Y));

        // Five heights a second: a little over a fifth of a second takes the lowest out below.
        rig.seconds(0.22f);
        Assert.Same(first, repeater.rawImages[^1]);
        Assert.True(first.rectTransform.anchoredPosition.Y > repeater.rawImages[^2].rectTransform.anchoredPosition.Y, "moved on top");
        Assert.Equal(4, repeater.lastIndex);

        repeater.disableRepeating();
        // ToArray copies the positions now; a lazy query would read the moved pictures later and
        // compare them with themselves.
        var at = repeater.rawImages.Select(i => i.rectTransform.anchoredPosition.Y).ToArray();
        rig.seconds(0.5f);
        Assert.Equal(at, repeater.rawImages.Select(i => i.rectTransform.anchoredPosition.Y));
        Assert.All(repeater.rawImages, i => Assert.False(i.node.activeSelf));
        repeater.enableRepeating();
        Assert.All(repeater.rawImages, i => Assert.True(i.node.activeSelf));
    }
}
