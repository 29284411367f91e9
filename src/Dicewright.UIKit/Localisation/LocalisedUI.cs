using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;

namespace Dicewright.UIKit.Localisation;

/// <summary>
/// Shows a localised text on the text element of its node. Its <see cref="text"/> takes the
/// compact form "_key_arg1_arg2" (or plain text, shown as it is) and re-renders it when the
/// language changes, with the language's font and text scale.
/// </summary>
public sealed class LocalisedUI : Component
{
    public string key = "";
    public string[] textReplacements = [];
    public Text? textUI;
    public Font? originalFont;
    public int originalTextSize;

    private bool remembered;
    private bool registered;

    /// <summary>The compact form: "_" + key + "_" + each replacement, or the plain text.</summary>
    public string text
    {
        get
        {
            if (key.Length == 0)
                return textUI?.text ?? "";
            return "_" + key + string.Concat(textReplacements.Select(r => "_" + r));
        }
        set
        {
            if (!findText())
                return;
            if (value.Length > 1 && value[0] == '_')
            {
                var parts = value.Split('_');
                key = parts[1];
                textReplacements = parts[2..];
            }
            else
            {
                key = "";
                textReplacements = [];
                textUI!.text = value;
            }
            updateText();
        }
    }

    /// <summary>
    /// Shows <paramref name="textKey"/> with <paramref name="replacements"/> taken whole: for values
    /// that may hold "_" themselves (player names, texts of the server), which the compact form would split.
    /// </summary>
    public void setKey(string textKey, params string[] replacements)
    {
        if (!findText())
            return;
        key = textKey;
        textReplacements = replacements;
        updateText();
    }

    private bool findText()
    {
        textUI ??= isDestroyed ? null : node.getComponent<Text>();
        if (textUI == null)
            return false;
        if (!remembered)
        {
            remembered = true;
            originalFont = textUI.font;
            originalTextSize = (int)textUI.fontSize;
        }
        return true;
    }

    /// <summary>Renders the text in the selected language (or the authored font and size for plain text).</summary>
    public void updateText()
    {
        var m = LangaugeManager.manager;
        if (!findText())
            return;
        if (m == null)
        {
            if (key.Length > 0)
                textUI!.text = text;
            return;
        }
        if (key.Length == 0)
        {
            textUI!.font = originalFont;
            textUI.fontSize = originalTextSize;
            return;
        }
        textUI!.font = m.font() ?? originalFont;
        textUI.fontSize = (int)(originalTextSize * m.scaleFactor());
        textUI.text = m[key, textReplacements];
    }

    protected override void start()
    {
        var m = LangaugeManager.manager;
        if (m == null)
        {
            GameLog.Current.LogWarning("Language manager null!");
            updateText();
            return;
        }
        m.attach(world);
        m.addLanguageChangeCallback(updateText);
        registered = true;
        updateText();
    }

    protected override void onDestroy()
    {
        if (registered)
            LangaugeManager.manager?.removeLanguageChangeCallback(updateText);
    }
}
