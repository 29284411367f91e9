namespace Dicewright.Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> members = [];

    /// <summary>When false, the toggle that is on cannot be turned off by a tap.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => members;

    public Toggle? activeToggle => members.FirstOrDefault(t => t.isOn);

    public bool anyTogglesOn => members.Any(t => t.isOn);

    internal void register(Toggle t)
    {
        if (!members.Contains(t))
            members.Add(t);
    }

    internal void unregister(Toggle t) => members.Remove(t);

    internal void turnedOn(Toggle t)
    {
        foreach (var other in members.ToArray())
        {
            if (other != t && other.isOn)
                other.isOn = false;
        }
    }

    public void setAllTogglesOff()
    {
        foreach (var t in members.ToArray())
            t.isOn = false;
    }

    // The copied list holds the cloned toggles (remapped) and any outside toggles of the template's group; keep only ours.
    protected internal override void onCloned(CloneMap map) => members = members.Where(t => t.group == this).ToList();
}
