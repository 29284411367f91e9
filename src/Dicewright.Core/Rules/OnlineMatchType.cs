namespace Dicewright.Core.Rules;

/// <summary>How an online room was found: matchmaking, by code, or a one-to-one challenge.</summary>
public enum OnlineMatchType
{
    Regular = 0,
    Friends = 1,
    Challenge = 2,
}
