namespace Dicewright.Assets;

/// <summary>What sort of file a catalogued asset is.</summary>
public enum AssetKind
{
    /// <summary>A PNG picture (RGBA, straight alpha).</summary>
    Image = 0,
    /// <summary>A 16-bit PCM WAV clip.</summary>
    Sound = 1,
    /// <summary>A TrueType font shipped with the game.</summary>
    Font = 2,
}
