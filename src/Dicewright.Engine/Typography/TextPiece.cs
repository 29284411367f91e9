using Dicewright.Engine.Assets;

namespace Dicewright.Engine.Typography;

/// <summary>
/// One styled piece of a laid-out line: its top-left corner in the element's space (y up). A piece
/// with a <see cref="sprite"/> is a picture standing for one character (the coin and gem glyphs).
/// </summary>
public readonly record struct TextPiece(string text, float x, float top, float size, Rgba color, float width, Sprite? sprite = null);
