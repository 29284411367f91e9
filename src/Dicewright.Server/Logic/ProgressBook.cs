using Dicewright.Server.Economy;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Logic;

/// <summary>
/// One player's task and achievement counters as the server counts them. Tasks count per calendar
/// day (UTC): a row from an earlier day starts again at zero.
/// </summary>
internal sealed class ProgressBook
{
    public const int TaskKind = 0;
    public const int AchievementKind = 1;

    private readonly Dictionary<(int kind, int index), ProgressRow> rows = [];
    private readonly HashSet<(int kind, int index)> dirty = [];
    private readonly EconomyTables economy;
    private readonly long today;

    private ProgressBook(EconomyTables economy, long today)
    {
        this.economy = economy;
        this.today = today;
    }

    public static async Task<ProgressBook> loadAsync(StoreTransaction tx, long playerId, EconomyTables economy, long today)
    {
        var book = new ProgressBook(economy, today);
        foreach (var row in await tx.loadProgress(playerId))
            book.rows[(row.kind, row.index)] = row;
        return book;
    }

    public ProgressRow get(int kind, int index)
    {
        if (!rows.TryGetValue((kind, index), out var row))
            return new ProgressRow(kind, index, 0, 0, today);
        if (kind == TaskKind && row.day != today)
            return new ProgressRow(kind, index, 0, 0, today);
        return row;
    }

    public void set(ProgressRow row)
    {
        rows[(row.kind, row.index)] = row with { day = today };
        dirty.Add((row.kind, row.index));
    }

    /// <summary>An event the server saw: every task and achievement on that counter advances.</summary>
    public void count(string criteria, int amount)
    {
        if (amount <= 0)
            return;
        foreach (var d in economy.achievements.Where(d => d.criteria == criteria))
        {
            var row = get(AchievementKind, d.index);
            set(row with { counter = saturatingAdd(row.counter, amount) });
        }
        foreach (var d in economy.tasks.Where(d => d.criteria == criteria))
        {
            var row = get(TaskKind, d.index);
            set(row with { counter = saturatingAdd(row.counter, amount) });
        }
    }

    /// <summary>A record such as the longest winning streak: achievements on that counter rise to <paramref name="value"/> when it is higher.</summary>
    public void raiseTo(string criteria, int value)
    {
        foreach (var d in economy.achievements.Where(d => d.criteria == criteria))
        {
            var row = get(AchievementKind, d.index);
            if (value > row.counter)
                set(row with { counter = value });
        }
    }

    /// <summary>
    /// Counters the client reports ("ach_updates": achievement index to counter). Only counters the
    /// server cannot see for itself are taken, only upwards, and at most a step per report.
    /// </summary>
    public void applyClientUpdates(IReadOnlyDictionary<int, long> updates)
    {
        var limits = economy.limits;
        foreach (var (index, value) in updates)
        {
            if (index < 0 || index >= economy.achievements.Count)
                continue;
            var d = economy.achievements[index];
            if (!limits.clientReportedCounters.Contains(d.criteria))
                continue;
            var row = get(AchievementKind, index);
            var raised = (int)Math.Min(value, (long)row.counter + limits.clientCounterStep);
            if (raised > row.counter)
                set(row with { counter = raised });
        }
    }

    /// <summary>Achievement progress as the client stores it: "counter,pos" per achievement, joined by ";".</summary>
    public string achievementsText()
        => string.Join(";", economy.achievements.Select(d =>
        {
            var row = get(AchievementKind, d.index);
            return row.counter + "," + row.pos;
        }));

    public async Task saveAsync(StoreTransaction tx, long playerId)
    {
        foreach (var key in dirty)
            await tx.saveProgress(playerId, rows[key]);
        dirty.Clear();
    }

    private static int saturatingAdd(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);
}
