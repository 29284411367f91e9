namespace Dicewright.UIKit.Localisation;

/// <summary>The texts of one key, one per language column (column 1 first).</summary>
public sealed record TextData(string[] texts);
