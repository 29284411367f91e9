using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>What to simulate.</summary>
internal sealed record SimOptions(int matches, int players, GameMode mode, int seed);
