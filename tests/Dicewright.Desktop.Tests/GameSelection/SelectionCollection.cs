namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>The panels set the process's current match and read its statics, so their tests run alone.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class SelectionCollection
{
    public const string name = "game selection";
}
