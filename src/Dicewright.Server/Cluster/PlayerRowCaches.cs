using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Keeps the players' grains' copies of their rows true: the store tells every committed change of
/// a row here, and the row's grain, on whichever node it lives, hears it before the writer goes on.
/// </summary>
internal sealed partial class PlayerRowCaches(IGrainFactory grains, ILogger logger) : IPlayerRowWatch
{
    // A grain that does not answer in this time keeps what it had; the request path checks the
    // copy's version against storage, so a change it missed is never served there.
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(5);

    // Told side by side: a settlement's players are as many grains, perhaps on as many nodes.
    public Task committedAsync(IReadOnlyList<PlayerRow> rows)
        => rows.Count == 1 ? tell(rows[0].id, g => g.rowCommitted(rows[0])) : Task.WhenAll(rows.Select(r => tell(r.id, g => g.rowCommitted(r))));

    public Task uncertainAsync(IReadOnlyCollection<long> playerIds) => Task.WhenAll(playerIds.Select(id => tell(id, g => g.rowUncertain())));

    private async Task tell(long playerId, Func<IPlayerGrain, Task> call)
    {
        try
        {
            await call(grains.GetGrain<IPlayerGrain>(playerId)).WaitAsync(patience);
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
        {
            untold(logger, e, playerId);
        }
    }

    [LoggerMessage(EventId = 920, Level = LogLevel.Warning, Message = "the grain of player {playerId} did not hear of a change of its row; requests read the row from storage until it does")]
    private static partial void untold(ILogger logger, Exception e, long playerId);
}
