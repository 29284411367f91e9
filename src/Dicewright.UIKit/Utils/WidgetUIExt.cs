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
}
