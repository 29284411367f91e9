using Dicewright.Engine;
using Dicewright.Engine.UI;

namespace Dicewright.Desktop.Services;

/// <summary>Logs one configured event whenever the button on its node is pressed.</summary>
public sealed class AnalyticsButton : Component
{
    public EventCategory category = EventCategory.none;
    public string buttonName = "";

    protected override void awake() => node.getComponent<Button>()?.onClick.add(() => AnalyticsHandler.LogEvent(category, buttonName, null));

    /// <summary>Puts the component on <paramref name="button"/>'s node.</summary>
    public static AnalyticsButton on(Button button, EventCategory category, string buttonName)
    {
        var a = button.node.addComponent<AnalyticsButton>();
        a.category = category;
        a.buttonName = buttonName;
        return a;
    }
}
