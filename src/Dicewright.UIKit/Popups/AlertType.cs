namespace Dicewright.UIKit.Popups;

/// <summary>How a popup lays out its buttons.</summary>
public enum AlertType
{
    /// <summary>Stacked in the window.</summary>
    VerticalButtons = 0,

    /// <summary>Side by side in the row "Buttons".</summary>
    HorizontalButtons = 1,

    /// <summary>Stacked, every button tinted in the error colour.</summary>
    Error = 2,
}
