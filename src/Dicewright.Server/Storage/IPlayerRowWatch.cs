namespace Dicewright.Server.Storage;

/// <summary>
/// Hears of every committed change of players rows, from the one place they are written
/// (<see cref="StoreTransaction"/>): the caches of those rows are kept true through it.
/// </summary>
public interface IPlayerRowWatch
{
    /// <summary>
    /// These rows, as their transaction left them, are committed (on SQLite: synced to disk). Called
    /// before the writer goes on, so a request's answer never outruns it; it does not throw.
    /// </summary>
    Task committedAsync(IReadOnlyList<PlayerRow> rows);

    /// <summary>A transaction that wrote these players' rows failed at its commit, which may or may not have kept it.</summary>
    Task uncertainAsync(IReadOnlyCollection<long> playerIds);
}
