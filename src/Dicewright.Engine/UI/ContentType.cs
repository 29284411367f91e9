namespace Dicewright.Engine.UI;

/// <summary>Which characters a text field accepts.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    Alphanumeric,
    Password,
}
