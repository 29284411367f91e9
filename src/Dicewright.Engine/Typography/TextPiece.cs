namespace Dicewright.Engine.Typography;

/// <summary>One styled piece of a laid-out line: its top-left corner in the element's space (y up).</summary>
public readonly record struct TextPiece(string text, float x, float top, float size, Rgba color, float width);
