using System.Reflection;

namespace Dicewright.Server.Tests;

public sealed class LayoutTests
{
    public static TheoryData<string> sharedAndServer => new() { "Dicewright.Core", "Dicewright.Server" };

    // The client's statics (its request client, the local player's record, its tables) must stay
    // out of the server's reach: neither the server nor what it shares with the client may load them.
    [Theory]
    [MemberData(nameof(sharedAndServer))]
    public void The_assembly_does_not_reference_the_client(string name)
    {
        var references = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.DoesNotContain("Dicewright.Client", references);
        Assert.Contains(name == "Dicewright.Core" ? "System.Runtime" : "Dicewright.Core", references);
    }
}
