/*
 * Scrolls three stacked pictures down through a seat and recycles them endlessly. build loads the
 * sprites, creates the pictures and lays them out; update then moves them every frame and sends
 * the lowest back to the top. rawImages is kept ordered from lowest to highest, which update
 * relies on when it takes the first and last entries.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.WaitingRoom;

/// <summary>
/// A column of avatars rolling down through a free seat while it waits for a player: three
/// pictures stacked one above the other, the lowest moved to the top with the next avatar.
/// </summary>
internal sealed class PPRepeater : Component
{
    /// <summary>
    /// Read once inside build, so changing it on a finished component loads nothing more.
    /// </summary>
    public int imageCount = 5;

    /// <summary>Heights of the seat per second.</summary>
    public float speed = 5;

    public bool paused;
    public readonly List<Image> rawImages = [];
    public readonly List<Sprite?> images = [];
    public int lastIndex;

    public static PPRepeater build(Node seat, AssetStore assets)
    {
        var r = seat.addComponent<PPRepeater>();
        for (var i = 0; i < r.imageCount; i++)
            r.images.Add(assets.sprite("avatar_" + i));
        for (var i = 0; i < 3; i++)
        {
            var img = UIBuild.image(seat, "R" + i, Rgba.white, r.images[i % r.images.Count]);
            img.raycastTarget = false;
            r.rawImages.Add(img);
        }
        // Pictures 0 to 2 are on show, so with five sprites the next one due is 3.
        r.lastIndex = 3 % r.images.Count;
        r.place();
        return r;
    }

    private float height => node.rect?.rect.height is > 0 and var h ? h : 100;

    private void place()
    {
        var h = height;
        for (var i = 0; i < rawImages.Count; i++)
        {
            var rect = rawImages[i].rectTransform;
            rect.place(AnchorPreset.MiddleCenter, new Vector2(0, i * h), new Vector2(h, h));
        }
    }

    protected override void update()
    {
        if (paused || rawImages.Count == 0)
            return;
        var h = height;
        foreach (var img in rawImages)
            img.rectTransform.anchoredPosition -= new Vector2(0, h * speed * clock.deltaTime);
        // With h = 100 the lowest picture is recycled once it passes below -100. It lands exactly
        // h above the highest, which keeps the spacing even whatever the overshoot.
        var first = rawImages[0];
        if (first.rectTransform.anchoredPosition.Y >= -h)
            return;
        var last = rawImages[^1];
        first.rectTransform.anchoredPosition = last.rectTransform.anchoredPosition + new Vector2(0, h);
        first.sprite = images[lastIndex];
        lastIndex = (lastIndex + 1) % images.Count;
        rawImages.RemoveAt(0);
        rawImages.Add(first);
    }

    public void disableRepeating()
    {
        foreach (var img in rawImages)
            img.node.setActive(false);
        paused = true;
    }

    /// <summary>
    /// Positions are untouched while paused, so the column resumes where it stopped.
    /// </summary>
    public void enableRepeating()
    {
        foreach (var img in rawImages)
            img.node.setActive(true);
        paused = false;
    }
}
