using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Platform;

/// <summary>The match context of the client process, which only the client can build: it points at the client's statics.</summary>
public static class ClientMatchContext
{
    /// <summary>The entry fee of a tier as the server's table gave it; nothing for a tier the table does not hold.</summary>
    public static uint tierEntryFee(int tier) => BetTierData.dataFor(tier)?.entryFee ?? 0;

    extension(MatchContext)
    {
        /// <summary>
        /// A context for a match of the client process: its clock, store, log, services,
        /// <see cref="ClientPlayer.myInfo"/> and <see cref="OrbitClient.universal"/>.
        /// </summary>
        public static MatchContext forClient() => new()
        {
            clock = ClientPlatform.clock,
            prefs = ClientPlatform.prefs,
            services = ClientPlatform.services,
            log = GameLog.Current,
            localPlayerSource = static () => ClientPlayer.myInfo,
            roomClientSource = static () => OrbitClient.universal,
            entryFee = tierEntryFee,
            saveEveryTurn = true,
            debugMode = BoardLogic.gameDebugMode,
        };
    }
}
