namespace Dicewright.Core.Rules;

/// <summary>The names of the three power-ups; they also key their offline usage counters in the store.</summary>
public static class PowerupKeys
{
    /// <summary>Boost (higher numbers): five rolls of 4 to 6.</summary>
    public const string boostPowerupsUsedKey = "cg_hn_used";

    /// <summary>Shield (immunity): one pawn cannot be killed for five rolls.</summary>
    public const string shieldPowerupsUsedKey = "cg_im_used";

    /// <summary>Zap: kills unshielded opponents on and beside a pawn's square.</summary>
    public const string zapPowerupsUsedKey = "cg_zap_used";
}
