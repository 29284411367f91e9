namespace Dicewright.Engine.Tests.Input;

/// <summary>Tests that start or probe the process's one SDL: they run alone, never beside each other.</summary>
[CollectionDefinition(nameof(SerialWindowCollection), DisableParallelization = true)]
public sealed class SerialWindowCollection;
