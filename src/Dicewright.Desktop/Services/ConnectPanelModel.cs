namespace Dicewright.Desktop.Services;

/// <summary>
/// What the connecting panel shows: whether it is open (and whether it opened with its animation),
/// its text and its button. Texts beginning with "_" are localisation keys with values.
/// </summary>
public sealed class ConnectPanelModel
{
    public bool shown { get; internal set; }

    /// <summary>False when the panel was shown at once, without its opening animation.</summary>
    public bool animated { get; internal set; }

    public string text { get; internal set; } = "";

    public string buttonText { get; internal set; } = "_close";

    public bool buttonEnabled { get; internal set; } = true;
}
