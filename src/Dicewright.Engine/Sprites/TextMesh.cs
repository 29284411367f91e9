using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;

namespace Dicewright.Engine.Sprites;

/// <summary>Text in the world, centred on its node by <see cref="anchor"/>; <see cref="fontSize"/> is in world units.</summary>
public sealed class TextMesh : Component, ITintable
{
    public string text = "";
    public Font? font;
    public float fontSize = 0.5f;
    public Rgba color = Rgba.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool richText = true;
    public int sortingOrder;
    public Rgba outlineColor = Rgba.clear;
    public float outlineWidth;

    /// <summary>Whether the world's <see cref="World.textGlyphs"/> are drawn as pictures.</summary>
    public bool useGlyphs = true;

    private TextLayout cached = TextLayout.empty;
    private TextSettings cachedFor;

    // World units are large (a board is about 15 across), so text is laid out at a pixel-like size and scaled down.
    internal const float LayoutScale = 100f;

    /// <summary>The layout in units of <see cref="LayoutScale"/> per world unit.</summary>
    public TextLayout layout
    {
        get
        {
            var glyphs = useGlyphs && hasNode && world.textGlyphs.Count > 0 ? world.textGlyphs : null;
            var s = new TextSettings(text, font, fontSize * LayoutScale, Rgba.white, anchor, richText, false, 1f, 0, 0, false, 0, 0, glyphs);
            if (s != cachedFor)
            {
                cachedFor = s;
                cached = TextLayout.build(s);
            }
            return cached;
        }
    }

    protected internal override void onCloned(CloneMap map)
    {
        cached = TextLayout.empty;
        cachedFor = default;
    }

    Rgba ITintable.tint
    {
        get => color;
        set => color = value;
    }

    bool ITintable.isAlive => !isDestroyed && hasNode && !node.isDestroyed;
}
