/*
 * Creates UI nodes with their component already filled in, so that scenes can build a screen from
 * single calls. Each method adds a child to the given parent, places it by anchor preset, and
 * returns the component for further changes. The button builder is made from the other two: an
 * image for the skin with a label inside it.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Scenes;

/// <summary>Small builders for the start screen's UI nodes (the UI kit replaces them).</summary>
internal static class Ui
{
    /// <summary>
    /// The sprite may be null, which callers use for plain coloured bars.
    /// </summary>
    public static Image image(Node parent, string name, Sprite? sprite, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size, ImageType type = ImageType.Simple)
    {
        var n = parent.createUIChild(name);
        n.rect!.place(preset, position, size);
        var img = n.addComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = type;
        return img;
    }

    /// <summary>
    /// The box is the label's size. Callers using StretchAll pass zero for position and box, and
    /// may then set insets through rect.stretch.
    /// </summary>
    public static Text label(Node parent, string name, string text, Font? font, float size, Rgba color, AnchorPreset preset, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var n = parent.createUIChild(name);
        n.rect!.place(preset, position, box);
        var t = n.addComponent<Text>();
        t.text = text;
        t.font = font;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A sliced, tinted button with a centred caption.</summary>
    public static Button button(Node parent, string name, string caption, Font font, Sprite skin, Rgba color, AnchorPreset preset, Vector2 position, Vector2 size, float textSize, Action onClick)
    {
        var img = image(parent, name, skin, color, preset, position, size, ImageType.Sliced);
        img.pixelsPerUnitMultiplier = 1.2f;
        var b = img.node.addComponent<Button>();
        b.onClick.add(onClick);
        var t = label(img.node, "Text", caption, font, textSize, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // Replaces the zero insets from label, keeping the caption clear of the skin's edges.
        t.node.rect!.stretch(16, 14, 16, 6);
        // The caption stays on one line and is fitted between 14 and textSize, so textSize is an
        // upper limit and should not be below 14.
        t.bestFit = true;
        t.wrap = false;
        t.maxFontSize = textSize;
        t.minFontSize = 14;
        t.shadowColor = new Rgba(0, 0, 0, 0.25f);
        t.shadowOffset = new Vector2(0, -3);
        return b;
    }
}
