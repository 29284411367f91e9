using System.Collections.Immutable;
using System.Net;
using Dicewright.Server.Cluster;
using Orleans.Runtime;

namespace Dicewright.Server.Tests.Cluster;

public sealed class LostNodesTests
{
    private static SiloAddress at(int port, int generation) => SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), generation);

    private static readonly SiloAddress self = at(1, 1);

    // The other members as "name port.generation status"; the node ids whose matches are to be taken over.
    [Theory]
    [InlineData("b 2.1 Active, c 3.1 Dead", "c")]
    // Started again under its id: its new silo takes its matches back itself.
    [InlineData("c 3.1 Dead, c 3.2 Joining", "")]
    [InlineData("c 3.1 Dead, c 3.2 Active", "")]
    // Shutting down or stopping is not dead yet.
    [InlineData("c 3.1 ShuttingDown, d 4.1 Stopping", "")]
    // This node's own earlier run, and two dead runs of one id.
    [InlineData("me 1.0 Dead, c 3.1 Dead, c 3.2 Dead", "c c")]
    public void the_nodes_to_take_over_are_the_dead_ones_no_living_member_carries_the_name_of(string others, string expected)
    {
        var members = others.Split(", ").Select(o => o.Split(' ')).Select(o =>
                new ClusterMember(at(int.Parse(o[1].Split('.')[0]), int.Parse(o[1].Split('.')[1])), Enum.Parse<SiloStatus>(o[2]), o[0]))
            .Append(new ClusterMember(self, SiloStatus.Active, "me"))
            .ToImmutableDictionary(m => m.SiloAddress);
        var snapshot = new ClusterMembershipSnapshot(members, new MembershipVersion(7));

        Assert.Equal(expected, string.Join(" ", LostNodes.deadNodes(snapshot, self, "me").Select(m => m.Name).Order()));
    }
}
