using Dicewright.Server.Protocol.Messages;

namespace Dicewright.Server.Rooms;

/// <summary>The server's computer players: records that look like people's and end with "A".</summary>
internal static class ComputerPlayers
{
    private static readonly string[] names =
    [
        "Avery", "Blake", "Casey", "Dana", "Ellis", "Finley", "Harper", "Jules", "Kai", "Logan",
        "Morgan", "Noor", "Parker", "Quinn", "Reese", "Sasha", "Tatum", "Robin", "Emery", "Rowan",
    ];

    public static RoomSeat make(Random random, IEnumerable<string> taken)
    {
        var used = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        string name;
        do
        {
            name = names[random.Next(names.Length)] + random.Next(10, 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        while (used.Contains(name));
        var wins = random.Next(0, 200);
        var losses = random.Next(0, 200);
        // Drawn in this order, argument by argument: a seed gives the same players as it always did.
        var record = new PlayerCard(
            name, wins, losses, (ulong)random.Next(500, 50_000), (ulong)random.Next(0, 60), "ppIndex" + random.Next(0, 50),
            random.Next(0, 100), random.Next(0, 100), (ulong)(wins * random.Next(100, 400)), computer: true);
        return new RoomSeat { name = name, playerId = 0, record = record };
    }
}
