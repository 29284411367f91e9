namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The game screen tests share the process's current match, so they run one at a time.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class GameScreenCollection
{
    public const string name = "game screen";
}
