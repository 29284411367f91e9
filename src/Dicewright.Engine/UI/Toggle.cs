namespace Dicewright.Engine.UI;

/// <summary>
/// A switch. A tap flips it; in a <see cref="ToggleGroup"/> turning one on turns the others off,
/// and the one that is on stays on unless the group allows none. <see cref="graphic"/> (the check
/// mark) shows while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? toggleGroup;

    private Graphic? checkGraphic;

    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => checkGraphic;
        set
        {
            checkGraphic = value;
            showGraphic();
        }
    }
    public Listeners<bool> onValueChanged = new();

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.unregister(this);
            toggleGroup = value;
            toggleGroup?.register(this);
            if (on)
                toggleGroup?.turnedOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => set(value, notify: true);
    }

    /// <summary>Sets the state without running the listeners (for showing a stored setting).</summary>
    public void setIsOnWithoutNotify(bool value) => set(value, notify: false);

    private void set(bool value, bool notify)
    {
        if (on == value)
            return;
        on = value;
        showGraphic();
        if (on)
            toggleGroup?.turnedOn(this);
        if (notify)
            onValueChanged.invoke(on);
    }

    private void showGraphic()
    {
        if (checkGraphic is { isDestroyed: false })
            checkGraphic.enabled = on;
    }

    protected internal override void awake()
    {
        base.awake();
        showGraphic();
    }

    public void onPointerClick(PointerEvent e) => press();

    /// <summary>What a tap does.</summary>
    public void press()
    {
        if (!isActiveAndEnabled || !isInteractable)
            return;
        if (on && toggleGroup is { allowSwitchOff: false })
            return;
        isOn = !on;
    }

    protected internal override void onDestroy() => toggleGroup?.unregister(this);

    protected internal override void onCloned(CloneMap map)
    {
        var g = toggleGroup;
        toggleGroup = null;
        if (g != null)
        {
            var mapped = map.remap(g);
            toggleGroup = mapped;
            mapped.register(this);
            if (on)
                mapped.turnedOn(this);
        }
    }
}
