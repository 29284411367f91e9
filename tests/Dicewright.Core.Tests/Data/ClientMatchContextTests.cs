using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Tests.Data;

[Collection(StaticDataCollection.Name)]
public sealed class ClientMatchContextTests : StaticDataTest
{
    // The desktop builds a match's context before it signs in, and the request client, the record
    // and the tiers may all be replaced afterwards: the context must read them when the match asks.
    [Fact]
    public void A_client_context_reads_the_local_record_the_request_client_and_the_tiers_when_the_match_asks()
    {
        var previous = OrbitClient.universal;
        try
        {
            OrbitClient.universal = null;
            var context = MatchContext.forClient();
            Assert.Null(context.roomClient);
            Assert.Equal(0u, context.entryFee(0));

            var record = new PlayerInfo { uuid = "Ann" };
            var client = new OrbitClient(new ManualEngineClock(), new MemoryPrefs(), log: log);
            ClientPlayer.myInfo = record;
            OrbitClient.universal = client;
            BetTierData.load(JsonNode.Parse("[[100,[180,0]],[500,[900,0]]]"));

            Assert.Same(record, context.localPlayer);
            Assert.Same(client, context.roomClient);
            Assert.Equal((100u, 500u, 0u), (context.entryFee(0), context.entryFee(1), context.entryFee(2)));
        }
        finally
        {
            OrbitClient.universal = previous;
        }
    }

    // A server or a load tool runs many matches in one process beside a request client of the
    // process: a match it builds must never send through that client or price by its tables.
    [Fact]
    public void An_online_match_built_by_its_host_reaches_none_of_the_client_statics()
    {
        var previous = OrbitClient.universal;
        try
        {
            OrbitClient.universal = new OrbitClient(new ManualEngineClock(), new MemoryPrefs(), log: log);
            ClientPlayer.myInfo = new PlayerInfo { uuid = "Ann" };
            BetTierData.load(JsonNode.Parse("[[100,[180,0]]]"));

            var board = new BoardLogic(0, new MatchContext());

            Assert.Null(board.roomClient);
            Assert.NotSame(ClientPlayer.myInfo, board.context.localPlayer);
            Assert.Equal(0u, board.context.entryFee(0));
        }
        finally
        {
            OrbitClient.universal = previous;
        }
    }
}
