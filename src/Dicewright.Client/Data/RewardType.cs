namespace Dicewright.Core.Data;

/// <summary>The three kinds of reward a claim names.</summary>
public enum RewardType
{
    Task = 0,
    Achievement = 1,
    CheckIn = 2,
}
