/*
 * Lets a test check the order of lifecycle calls across nodes, by giving several probes one list.
 */
namespace Dicewright.Engine.Tests;

/// <summary>Writes each lifecycle call as "Node.call" into a shared log.</summary>
internal sealed class Probe : Component
{
    public List<string> log = [];
    /// <summary>
    /// Runs after "update" has been logged, so whatever it writes to the log follows that entry.
    /// </summary>
    public Action? onUpdate;

    private void write(string what) => log.Add(node.name + "." + what);

    protected internal override void awake() => write("awake");
    protected internal override void onEnable() => write("onEnable");
    protected internal override void start() => write("start");

    protected internal override void update()
    {
        write("update");
        onUpdate?.Invoke();
    }

    protected internal override void onDisable() => write("onDisable");
    protected internal override void onDestroy() => write("onDestroy");
}
