/*
 * Builds the menu's reusable pieces as node trees under a given parent and returns the component
 * or node the caller still has to wire up or fill. `image` and `text` create and place single
 * elements, and the larger builders stack them, so creation order is also drawing order: later
 * siblings cover earlier ones. Captions are passed as localisation keys, not as finished words.
 * The sprites and fonts come from the `AssetStore`, so `MenuArt.load` must have run first.
 * `window` returns its tree hidden, and `scrollColumn` can then fill a part of it, as the profile
 * editor does with its avatars.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus;

/// <summary>Builders for the menu's pieces: pills, big buttons, round icon buttons and animated windows.</summary>
internal static class MenuWidgets
{
    public static Image image(Node parent, string name, Sprite? sprite, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size)
    {
        var img = UIBuild.image(parent, name, color, sprite);
        img.rectTransform.place(preset, position, size);
        return img;
    }

    public static Text text(Node parent, string name, string key, Font? font, float size, Rgba color, AnchorPreset preset, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuild.text(parent, name, "", size, color, font, align);
        t.rectTransform.place(preset, position, box);
        // The text is created empty and gets its words from the key here, so callers pass a key
        // such as "_yourName" rather than display text.
        t.setLocalizedText(key);
        return t;
    }

    /// <summary>A glossy button with a localised caption and an optional icon on its left.</summary>
    public static Button bigButton(Node parent, string name, string key, AssetStore assets, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size, float fontSize, string? icon = null)
    {
        var img = image(parent, name, assets.sprite("button"), color, preset, position, size);
        img.pixelsPerUnitMultiplier = 1.1f;
        var b = img.node.addComponent<Button>();
        var left = 18f;
        if (icon != null)
        {
            // The icon takes 52% of the button's height and sits 4 units above the middle, in line
            // with the label, because the sprite's face lies above its darker lip.
            var ic = image(img.node, "Icon", assets.sprite(icon), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(28, 4), new Vector2(size.Y * 0.52f, size.Y * 0.52f));
            ic.raycastTarget = false;
            // The label starts where the icon ends: for a height of 96 the icon is 49.92 wide, so
            // the inset is 77.92 instead of 18.
            left = 28 + (size.Y * 0.52f);
        }
        var t = UIBuild.text(img.node, "Label", "", fontSize, Rgba.white, assets.font(MenuArt.displayFont));
        // Insets run left, bottom, right, top. With 12 below and 4 above, the caption's centre
        // rises by 4 units, matching the icon.
        t.rectTransform.stretch(left, 12, 18, 4);
        t.wrap = false;
        // With wrapping off, a long translation shrinks from `fontSize` towards 16 instead of
        // breaking onto a second line.
        t.bestFit = true;
        t.maxFontSize = fontSize;
        t.minFontSize = 16;
        t.shadowColor = new Rgba(0, 0, 0, 0.28f);
        t.shadowOffset = new Vector2(0, -3);
        t.setLocalizedText(key);
        return b;
    }

    /// <summary>A round, coloured icon button with its caption below.</summary>
    public static Button iconButton(Node parent, string name, string key, AssetStore assets, string icon, Rgba color, Vector2 position)
    {
        var slot = parent.createUIChild(name);
        // The heights add up: the disc takes the top 96 units, the caption the bottom 34, and the
        // 6 between them hold the part of the shadow that shows below the disc. Changing one of
        // these sizes means adjusting the others.
        slot.rect!.place(AnchorPreset.BottomCenter, position, new Vector2(128, 136));
        // Created before the disc so that it is drawn beneath it.
        var shadow = image(slot, "Shadow", assets.sprite("circle"), new Rgba(0.05f, 0.02f, 0.2f, 0.35f), AnchorPreset.TopCenter, new Vector2(0, -6), new Vector2(96, 96));
        shadow.raycastTarget = false;
        var disc = image(slot, "Disc", assets.sprite("circle"), color, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(96, 96));
        var ic = image(disc.node, "Icon", assets.sprite(icon), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(54, 54));
        ic.raycastTarget = false;
        // The button sits on the disc, not on the slot. To move or hide the whole piece, caption
        // included, use the parent of the returned button's node.
        var b = disc.node.addComponent<Button>();
        var t = UIBuild.text(slot, "Label", "", 22, Rgba.white, assets.font(MenuArt.displayFont));
        t.rectTransform.place(AnchorPreset.BottomCenter, new Vector2(0, 0), new Vector2(136, 34));
        t.wrap = false;
        t.bestFit = true;
        t.maxFontSize = 22;
        t.minFontSize = 12;
        t.shadowColor = new Rgba(0, 0, 0, 0.3f);
        t.setLocalizedText(key);
        return b;
    }

    /// <summary>A player's picture in a gold ring, masked round, with its top-left corner at <paramref name="position"/>; returns the picture.</summary>
    public static Image ringedPicture(Node parent, AssetStore assets, Vector2 position, float ring, float picture)
    {
        var gold = image(parent, "PictureRing", assets.sprite("circle"), MenuArt.gold, AnchorPreset.TopLeft, position, new Vector2(ring, ring));
        // Moves the pivot to the top-left corner, which makes `position` mean that corner whatever
        // the ring's size.
        gold.node.rect!.pivot = new Vector2(0, 1);
        gold.raycastTarget = false;
        // Centred in the ring, so the visible gold is half the difference of the sizes: 150 and
        // 132 leave 9 units all round.
        var mask = image(gold.node, "Mask", assets.sprite(Dicewright.Assets.AssetNames.avatarMask), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(picture, picture));
        // The mask's shape clips the picture, while its own white graphic stays undrawn.
        mask.node.addComponent<Mask>().showMaskGraphic = false;
        mask.raycastTarget = false;
        // Avatar 0 is only the starting picture; callers swap the sprite on the returned image, as
        // the profile editor does when a choice is made.
        var face = image(mask.node, "Picture", assets.sprite(Content.GameAssets.avatarPrefix + "0"), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        face.raycastTarget = false;
        return face;
    }

    /// <summary>A dark pill with an icon and a number (coins, gems).</summary>
    public static Text pill(Node parent, string name, AssetStore assets, string icon, AnchorPreset preset, Vector2 position, float width)
    {
        var bg = image(parent, name, assets.sprite("panel"), new Rgba(0.08f, 0.05f, 0.25f, 0.55f), preset, position, new Vector2(width, 52));
        // More pixels per unit draw the panel's border smaller, so its corners fit a bar only 52
        // high.
        bg.pixelsPerUnitMultiplier = 2.4f;
        image(bg.node, "Icon", assets.sprite(icon), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(4, 0), new Vector2(46, 46)).raycastTarget = false;
        var t = UIBuild.text(bg.node, "Amount", "0", 30, Rgba.white, assets.font(MenuArt.displayFont), TextAnchor.MiddleLeft);
        // The icon ends at 4 + 46 = 50, so an inset of 62 leaves a gap of 12 before the number.
        t.rectTransform.stretch(62, 0, 12, 2);
        t.wrap = false;
        return t;
    }

    /// <summary>
    /// A window over a dimmer, closed with the back key, a tap outside or its close button; it
    /// grows in and fades its dimmer. Returns the animator; the window is the root's child "Window".
    /// </summary>
    public static UIAnimator window(Node layer, string name, string titleKey, AssetStore assets, Vector2 size, bool closable = true)
    {
        var root = layer.createUIChild(name);
        root.rect!.stretch();
        // The dimmer is an image without a sprite on the root itself, so it covers the whole layer
        // and lies behind the window, which is a child.
        root.addComponent<Image>().color = new Rgba(0.05f, 0.02f, 0.12f, 0.62f);
        // Callers find this node by the name "Window"; `EditPPUI.build` does so without a null
        // check, so renaming it breaks them.
        var win = image(root, "Window", assets.sprite("panel"), new Rgba(1f, 0.98f, 0.94f), AnchorPreset.MiddleCenter, Vector2.Zero, size);
        var header = image(win.node, "Header", assets.sprite("panel"), MenuArt.violet, AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 100));
        // Hangs the header from the window's top edge; with a centred pivot, half of its 100 units
        // would stick out above.
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        // On a stretched axis the size is relative to the parent: in a window 640 wide, -140 gives
        // the title 500.
        text(header.node, "Title", titleKey, assets.font(MenuArt.displayFont), 40, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(-140, 0));
        var animator = root.addComponent<UIAnimator>();
        // Each window is a screen of its own in the analytics.
        animator.screenName = name;
        animator.duration = 0.35f;
        animator.showBannerAd = false;
        animator.pressAnywhereToClose = closable;
        // Without `closable` there is neither a close button nor closing by a tap outside, so the
        // caller has to provide a way to call `animator.close`.
        if (closable)
        {
            var close = image(header.node, "Close", assets.sprite("circle"), MenuArt.red, AnchorPreset.MiddleRight, new Vector2(-20, 0), new Vector2(64, 64));
            close.node.addComponent<Button>().onClick.add(animator.close);
            var x = UIBuild.text(close.node, "X", "×", 46, Rgba.white, assets.font(MenuArt.bodyFont));
            x.rectTransform.stretch(0, 4, 0, 0);
        }
        // Only the window scales. The fade is on the root, so the dimmer keeps covering the full
        // layer while the window grows.
        animator.add(win.node, UIAnimationType.ScaleUp);
        animator.add(root, UIAnimationType.FadeIn, 0.2f);
        // Stays hidden until the caller opens the returned animator.
        root.setActive(false);
        return animator;
    }

    /// <summary>
    /// A masked, vertically scrolling column inside <paramref name="view"/>: rows added to the
    /// returned content stack downwards and the content grows with them.
    /// </summary>
    public static (ScrollView scroll, Node content) scrollColumn(Node view, bool rowsSizeThemselves)
    {
        var viewport = view.createUIChild("Viewport");
        viewport.rect!.stretch(10, 10, 10, 10);
        viewport.addComponent<RectMask>();
        var content = viewport.createUIChild("Content");
        content.rect!.place(AnchorPreset.StretchTop, Vector2.Zero, Vector2.Zero);
        // Pins the content by its top edge, so added rows extend it downwards; a centred pivot
        // would push half of the growth above the viewport.
        content.rect.pivot = new Vector2(0.5f, 1);
        var column = content.addComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.childControlWidth = true;
        // When false, rows keep the height their creator gave them, as the editor's 104-unit
        // avatar rows do; when true, the layout sets it from what the rows ask for.
        column.childControlHeight = rowsSizeThemselves;
        column.childForceExpandHeight = false;
        // Sets the content's height from the column's rows and gaps: two rows of 104 with spacing
        // 10 make 218. The scroll range depends on this height.
        content.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // The scroll view goes on `view`, the outer node, and has to be told which rectangle clips
        // and which one moves.
        var scroll = view.addComponent<ScrollView>();
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        return (scroll, content);
    }
}
