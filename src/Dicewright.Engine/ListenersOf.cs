namespace Dicewright.Engine;

/// <summary>An ordered list of callbacks taking one value; a clone gets its own copy.</summary>
public sealed class Listeners<T> : ICopyOnClone
{
    private readonly List<Action<T>> actions = [];

    public int count => actions.Count;

    public void add(Action<T> action) => actions.Add(action);

    public void remove(Action<T> action) => actions.Remove(action);

    public void clear() => actions.Clear();

    public void invoke(T value)
    {
        foreach (var a in actions.ToArray())
            a(value);
    }

    object ICopyOnClone.copyFor(CloneMap map)
    {
        var copy = new Listeners<T>();
        copy.actions.AddRange(actions);
        return copy;
    }
}
