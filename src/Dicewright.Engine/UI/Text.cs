using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.UI;

/// <summary>
/// Text in a UI rectangle: font, size (canvas units), alignment, wrapping, optional best fit,
/// outline and shadow. With <see cref="richText"/> the colour and size tags are read; set it
/// false (<see cref="setLiteral"/>) for text typed by players, which is then shown as typed.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public float fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public bool bestFit;
    public float minFontSize = 10;
    public float maxFontSize;
    public Rgba outlineColor = Rgba.clear;
    public float outlineWidth;
    public Rgba shadowColor = Rgba.clear;
    public Vector2 shadowOffset = new(0, -2);

    /// <summary>Whether the world's <see cref="World.textGlyphs"/> (coin "^", gem "*") are drawn as pictures.</summary>
    public bool useGlyphs = true;

    private TextLayout cached = TextLayout.empty;
    private TextSettings cachedFor;
    private (string text, Font? font, float size, bool rich, IReadOnlyDictionary<char, Sprite>? glyphs) widthKey;
    private float widthValue;

    public Text() => raycastTarget = false;

    /// <summary>Shows <paramref name="value"/> exactly as typed, never as markup or glyphs (player names, chat).</summary>
    public void setLiteral(string value)
    {
        richText = false;
        useGlyphs = false;
        text = value;
    }

    private IReadOnlyDictionary<char, Sprite>? glyphs => useGlyphs && hasNode && world.textGlyphs.Count > 0 ? world.textGlyphs : null;

    /// <summary>The width the text needs on one line per line break, at its font size.</summary>
    public float preferredWidth
    {
        get
        {
            var g = glyphs;
            var key = (text, font, fontSize, richText, g);
            if (key != widthKey)
            {
                widthKey = key;
                widthValue = TextLayout.preferredWidth(text, font, fontSize, richText, g);
            }
            return widthValue;
        }
    }

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float preferredHeight => layout.height;

    /// <summary>The current layout (brought up to date by the layout pass before drawing).</summary>
    public TextLayout layout
    {
        get
        {
            var s = settings();
            if (s != cachedFor)
            {
                cachedFor = s;
                cached = TextLayout.build(s);
            }
            return cached;
        }
    }

    private TextSettings settings()
    {
        var size = node.rect?.size ?? Vector2.Zero;
        return new TextSettings(text, font, fontSize, Rgba.white, alignment, richText, wrap, lineSpacing, size.X, size.Y, bestFit, minFontSize, maxFontSize, glyphs);
    }

    protected internal override void onCloned(CloneMap map)
    {
        cached = TextLayout.empty;
        cachedFor = default;
        widthKey = default;
    }
}
