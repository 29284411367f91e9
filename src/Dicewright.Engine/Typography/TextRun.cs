namespace Dicewright.Engine.Typography;

/// <summary>A stretch of text in one style; null colour or size means the element's own.</summary>
public readonly record struct TextRun(string text, Rgba? color, float? size);
