using Dicewright.Engine.Assets;

namespace Dicewright.UIKit.Localisation;

/// <summary>
/// One language of the table: its name, font (null when the resource is missing), text scale and
/// table column; <paramref name="krutiDev"/> when its texts are in the Kruti Dev layout.
/// </summary>
public sealed record LanguageData(string name, Font? font, float scaleFactor, int column, bool krutiDev = false);
