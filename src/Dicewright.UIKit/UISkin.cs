using Dicewright.Engine;
using Dicewright.Engine.Assets;

namespace Dicewright.UIKit;

/// <summary>
/// The pictures and fonts the kit's own widgets (popups, the working screen) are drawn with.
/// The game fills it at start from its generated skins; unset parts draw as plain tinted rectangles.
/// </summary>
public static class UISkin
{
    /// <summary>A rounded panel, sliced.</summary>
    public static Sprite? panel;

    /// <summary>A rounded, glossy button, sliced; tinted per use.</summary>
    public static Sprite? button;

    /// <summary>A filled circle (close buttons, spinner dots).</summary>
    public static Sprite? circle;

    public static Font? displayFont;
    public static Font? bodyFont;

    public static Rgba panelColor = new(1f, 0.98f, 0.94f, 1f);
    public static Rgba headerColor = Rgba.fromBytes(0x3A, 0x2A, 0x6E);
    public static Rgba textColor = Rgba.fromBytes(0x2E, 0x26, 0x50);
    public static Rgba buttonColor = Rgba.fromBytes(0x2D, 0xBE, 0x6C);

    /// <summary>A button that does what cannot be taken back (quit, leave, remove).</summary>
    public static Rgba destructiveButtonColor = Rgba.fromBytes(0xF2, 0x49, 0x5C);

    /// <summary>A button that backs out of a question, set apart from the one that confirms it.</summary>
    public static Rgba cancelButtonColor = Rgba.fromBytes(0x3B, 0x8D, 0xFF);
    public static Rgba dimColor = new(0.05f, 0.02f, 0.12f, 0.62f);
}
