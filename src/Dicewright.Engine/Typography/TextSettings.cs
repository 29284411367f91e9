using Dicewright.Engine.Assets;

namespace Dicewright.Engine.Typography;

/// <summary>Everything a layout depends on; an unchanged value reuses the last layout.</summary>
public readonly record struct TextSettings(
    string text,
    Font? font,
    float fontSize,
    Rgba color,
    TextAnchor alignment,
    bool richText,
    bool wrap,
    float lineSpacing,
    float boxWidth,
    float boxHeight,
    bool bestFit,
    float minFontSize,
    float maxFontSize,
    IReadOnlyDictionary<char, Sprite>? glyphs = null);
