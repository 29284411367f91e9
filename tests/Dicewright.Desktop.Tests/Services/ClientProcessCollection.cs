namespace Dicewright.Desktop.Tests.Services;

/// <summary>Tests that use the client process's statics (store, record, tables, request client) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientProcessCollection
{
    public const string Name = "client process";
}
