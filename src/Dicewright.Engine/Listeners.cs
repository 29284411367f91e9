namespace Dicewright.Engine;

/// <summary>An ordered list of callbacks (a button's click, a toggle's change); a clone gets its own copy.</summary>
public sealed class Listeners : ICopyOnClone
{
    private readonly List<Action> actions = [];

    public int count => actions.Count;

    public void add(Action action) => actions.Add(action);

    public void remove(Action action) => actions.Remove(action);

    public void clear() => actions.Clear();

    /// <summary>Calls every listener in the order added; listeners added meanwhile wait for the next call.</summary>
    public void invoke()
    {
        foreach (var a in actions.ToArray())
            a();
    }

    object ICopyOnClone.copyFor(CloneMap map)
    {
        var copy = new Listeners();
        copy.actions.AddRange(actions);
        return copy;
    }
}
