namespace Dicewright.Assets;

/// <summary>
/// Slice margins of a stretchable skin in pixels: the corners keep their size, the edges stretch
/// along one axis and the middle along both.
/// </summary>
public readonly record struct NineSlice(int left, int top, int right, int bottom);
