namespace Dicewright.Core.Tests.Data;

/// <summary>
/// Tests that change process-wide state (the shared store, the tables, the local record, the log)
/// run one at a time and never beside any other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticDataCollection
{
    public const string Name = "static data";
}
