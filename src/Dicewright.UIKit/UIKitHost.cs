namespace Dicewright.UIKit;

/// <summary>Where the UI kit finds its <see cref="IUIKitHost"/>.</summary>
public static class UIKitHost
{
    private sealed class Silent : IUIKitHost;

    /// <summary>A host that does nothing.</summary>
    public static readonly IUIKitHost silent = new Silent();

    public static IUIKitHost current { get; set; } = silent;
}
