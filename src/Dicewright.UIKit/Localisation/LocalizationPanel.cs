using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.UIKit.Localisation;

/// <summary>Marks the selected language's picture in the language picker whenever it is shown.</summary>
public sealed class LocalizationPanel : Component
{
    public List<Image> images = [];

    /// <summary>[0] normal, [1] selected.</summary>
    public Rgba[] colors = [Rgba.white, new Rgba(1f, 0.8f, 0.2f, 1f)];

    protected override void onEnable() => refresh();

    public void refresh()
    {
        var selected = LangaugeManager.manager?.selectedLanguageIndex ?? 0;
        for (var i = 0; i < images.Count; i++)
            images[i].color = colors[i == selected ? 1 : 0];
    }
}
