namespace Dicewright.Server.Matchmaking;

/// <summary>
/// The open matchmaking rooms per key, oldest first: a player joins the oldest one that still has
/// a seat, or opens a new one. The rooms leave the queue when they fill or start.
/// </summary>
/// <typeparam name="TRoom">The room type.</typeparam>
public sealed class MatchmakingQueues<TRoom> where TRoom : class
{
    private readonly Dictionary<MatchmakingKey, List<TRoom>> open = [];
    private readonly Dictionary<TRoom, MatchmakingKey> keys = new(ReferenceEqualityComparer.Instance);
    private readonly Lock gate = new();

    /// <summary>The open rooms of a key, oldest first (a copy).</summary>
    public List<TRoom> openRooms(MatchmakingKey key)
    {
        lock (gate)
            return open.TryGetValue(key, out var list) ? [.. list] : [];
    }

    public void add(MatchmakingKey key, TRoom room)
    {
        lock (gate)
        {
            if (!open.TryGetValue(key, out var list))
                open[key] = list = [];
            list.Add(room);
            keys[room] = key;
        }
    }

    public void remove(TRoom room)
    {
        lock (gate)
        {
            if (!keys.Remove(room, out var key))
                return;
            var list = open[key];
            list.Remove(room);
            if (list.Count == 0)
                open.Remove(key);
        }
    }

    /// <summary>Every key with its open rooms, oldest first (copies).</summary>
    public List<(MatchmakingKey key, List<TRoom> rooms)> snapshot()
    {
        lock (gate)
            return open.Select(kv => (kv.Key, new List<TRoom>(kv.Value))).ToList();
    }

    public int count
    {
        get
        {
            lock (gate)
                return keys.Count;
        }
    }
}
