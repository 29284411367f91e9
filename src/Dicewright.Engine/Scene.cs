namespace Dicewright.Engine;

/// <summary>A loaded scene: its name and its root nodes, in drawing order.</summary>
public sealed class Scene
{
    internal readonly List<Node> rootList = [];

    internal Scene(string name) => this.name = name;

    public string name { get; }

    public IReadOnlyList<Node> roots => rootList;

    public override string ToString() => $"Scene({name})";
}
