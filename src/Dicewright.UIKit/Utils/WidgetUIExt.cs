using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Utils;

/// <summary>The way screens set texts: through the element's localisation component.</summary>
public static class WidgetUIExt
{
    /// <summary>Gives <paramref name="text"/> the compact form <paramref name="key"/> ("_key_arg" or plain text), adding the component when missing.</summary>
    public static LocalisedUI setLocalizedText(this Text text, string key)
    {
        var l = text.node.getOrAddComponent<LocalisedUI>();
        l.text = key;
        return l;
    }

    /// <summary>
    /// Shows <paramref name="value"/> exactly as typed (a player's name, chat): any localisation key
    /// the element had is dropped first, so a language change does not write over it.
    /// </summary>
    public static void setLiteralText(this Text text, string value)
    {
        if (text.node.getComponent<LocalisedUI>() is { } l && l.key.Length > 0)
            l.text = "";
        text.setLiteral(value);
    }

    /// <summary>Gives <paramref name="text"/> the localisation key <paramref name="key"/> (without "_") and values kept whole, even with "_" in them.</summary>
    public static LocalisedUI setLocalizedKey(this Text text, string key, params string[] values)
    {
        var l = text.node.getOrAddComponent<LocalisedUI>();
        l.setKey(key, values);
        return l;
    }
}
