namespace Dicewright.UIKit.Localisation;

/// <summary>Runs when another language has been selected.</summary>
public delegate void DidChangeLanguage();
