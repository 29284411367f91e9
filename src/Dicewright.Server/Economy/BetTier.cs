namespace Dicewright.Server.Economy;

/// <summary>Entry fee and prizes (first place first) by player count.</summary>
public sealed record BetTier(uint entryFee, IReadOnlyDictionary<int, IReadOnlyList<uint>> prizes)
{
    public uint prizeFor(int players, int place)
        => place >= 1 && prizes.TryGetValue(players, out var list) && list.Count >= place ? list[place - 1] : 0;
}
