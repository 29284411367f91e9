using System.Collections;

namespace Dicewright.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The world calls, in this order: <see cref="awake"/>
/// once when the node is first active; <see cref="onEnable"/>/<see cref="onDisable"/> when it turns
/// on or off; <see cref="start"/> before its first update; <see cref="update"/> and
/// <see cref="lateUpdate"/> every frame while active; <see cref="onDestroy"/> when removed; and,
/// on active components, <see cref="onApplicationPause"/> and <see cref="onApplicationQuit"/>.
/// Public and private fields are copied when a template is cloned (<see cref="Node.clone"/>).
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    private Node? owner;

    /// <summary>The node this component belongs to.</summary>
    public Node node => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    /// <summary>Whether the component is attached to a node (it is not once destroyed).</summary>
    public bool hasNode => owner != null;

    public World world => node.world;

    /// <summary>The world's frame clock.</summary>
    public FrameClock clock => node.world.clock;

    internal bool awoken { get; set; }
    internal bool started { get; set; }
    internal bool enabledNotified { get; set; }

    public bool isDestroyed { get; private set; }

    /// <summary>A disabled component gets no updates; its routines stop.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
                return;
            enabledFlag = value;
            if (owner == null || !owner.activeInHierarchy || !awoken)
                return;
            if (value)
                notifyEnable();
            else
                notifyDisable();
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool isActiveAndEnabled => enabledFlag && owner != null && !isDestroyed && owner.activeInHierarchy;

    internal void attach(Node n) => owner = n;

    internal void becameActive()
    {
        if (isDestroyed)
            return;
        if (!awoken)
        {
            awoken = true;
            awake();
            if (isDestroyed || owner == null || !owner.activeInHierarchy)
                return;
        }
        if (enabledFlag)
            notifyEnable();
    }

    internal void becameInactive()
    {
        if (enabledFlag && awoken)
            notifyDisable();
    }

    private void notifyEnable()
    {
        if (enabledNotified)
            return;
        enabledNotified = true;
        onEnable();
    }

    private void notifyDisable()
    {
        if (!enabledNotified)
            return;
        enabledNotified = false;
        owner?.world.routines.stopAll(this);
        onDisable();
    }

    internal void destroyedWithNode(bool wasActive)
    {
        if (isDestroyed)
            return;
        if (wasActive && enabledFlag)
            notifyDisable();
        owner?.world.routines.stopAll(this);
        isDestroyed = true;
        if (awoken)
            onDestroy();
    }

    /// <summary>Removes this component from its node.</summary>
    public void destroy()
    {
        if (isDestroyed || owner == null)
            return;
        if (this is UI.RectTransform)
            throw new InvalidOperationException("a node's rectangle cannot be removed");
        destroyedWithNode(owner.activeInHierarchy);
        owner.removeComponent(this);
    }

    /// <summary>Runs <paramref name="routine"/> from the next routine step of this frame on; it stops when this component is disabled or destroyed.</summary>
    public Routine startRoutine(IEnumerator routine) => node.world.routines.start(this, routine);

    public void stopRoutine(Routine? routine)
    {
        if (routine != null)
            node.world.routines.stop(routine);
    }

    public void stopAllRoutines() => node.world.routines.stopAll(this);

    // Lifecycle hooks.
    protected internal virtual void awake() { }
    protected internal virtual void onEnable() { }
    protected internal virtual void start() { }
    protected internal virtual void update() { }
    protected internal virtual void lateUpdate() { }
    protected internal virtual void onDisable() { }
    protected internal virtual void onDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void onApplicationPause(bool paused) { }

    /// <summary>The app is closing; the last chance to save.</summary>
    protected internal virtual void onApplicationQuit() { }

    /// <summary>Called on a fresh copy after cloning, to fix up state the field copy must not share.</summary>
    protected internal virtual void onCloned(CloneMap map) { }

    internal Component shallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.awoken = false;
        copy.started = false;
        copy.enabledNotified = false;
        copy.isDestroyed = false;
        return copy;
    }
}
