using Dicewright.Core.Rules;

namespace Dicewright.Tools.DiceCheck;

/// <summary>What to simulate and the settings of the check.</summary>
internal sealed record DiceCheckOptions(int matches, int players, GameMode mode, int seed, double sixShare, double alarm);
