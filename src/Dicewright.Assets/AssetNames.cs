using System.Globalization;

namespace Dicewright.Assets;

/// <summary>
/// Names of every asset in the catalogue. Pictures are PNG files, sounds WAV files, fonts TTF
/// files; AssetCatalog.path turns a name into its file.
/// </summary>
public static class AssetNames
{
    // Board and pieces. Team pictures are indexed by colour index 0..3 (see AssetPalette).
    public const string board = "board";
    public const string pawnGlow = "pawn_glow";
    public const string pawnCircle = "pawn_circle";
    public const string pawnShield = "pawn_shield";
    /// <summary>A white pawn for tinting with any colour.</summary>
    public const string pawnWhite = "pawn_white";

    /// <summary>The die while it tumbles, frame 0..<see cref="dieRollFrames"/>-1.</summary>
    public const int dieRollFrames = 3;

    /// <summary>
    /// All avatars on one sheet of <see cref="avatarColumns"/> by <see cref="avatarColumns"/> cells of
    /// <see cref="avatarCellPixels"/>, numbered from the top left, row by row; 50 and 51 are the
    /// computer opponents.
    /// </summary>
    public const string avatarSheet = "avatar_sheet";
    public const int avatarCellPixels = 256;
    public const int avatarColumns = 8;
    public const int avatarCount = 52;

    // Glyphs the text renderer puts in place of "^" (coin) and "*" (gem).
    public const string glyphCoin = "glyph_coin";
    public const string glyphGem = "glyph_gem";

    // Sounds, named as the sound player plays them (the misspellings are the game's own names).
    /// <summary>The music loop; it loops seamlessly.</summary>
    public const string musicLoop = "GameMusicLoop";
    public const string soundButtonClick = "ButtonClick";
    public const string soundCoin = "CoinSound";
    public const string soundDice = "DiceSound";
    public const string soundGameplayStart = "GameplayStart";
    public const string soundKill = "KillSound";
    public const string soundLevelUp = "LevelUp";
    public const string soundLose = "LooseGames";
    public const string soundMessage = "Message";
    public const string soundPawnMove = "PawnMovment";
    public const string soundPawnHome = "PawnReachHome";
    public const string soundSafeSpot = "SafeSpot";
    public const string soundWin = "WinningGames";

    /// <summary>Every sound clip, the music loop included.</summary>
    public static readonly IReadOnlyList<string> sounds =
    [
        musicLoop, soundButtonClick, soundCoin, soundDice, soundGameplayStart, soundKill, soundLevelUp,
        soundLose, soundMessage, soundPawnMove, soundPawnHome, soundSafeSpot, soundWin,
    ];

    // Fonts.
    /// <summary>Rounded display face for titles, buttons and numbers (Comfortaa Bold).</summary>
    public const string fontDisplay = "font_display";
    /// <summary>Body text (Noto Sans Regular).</summary>
    public const string fontBody = "font_body";
    /// <summary>Bold body text (Noto Sans Bold).</summary>
    public const string fontBodyBold = "font_body_bold";
    /// <summary>Hindi text (Noto Sans Devanagari Regular).</summary>
    public const string fontDevanagari = "font_devanagari";
    /// <summary>Bold Hindi text (Noto Sans Devanagari Bold).</summary>
    public const string fontDevanagariBold = "font_devanagari_bold";

    /// <summary>The pawn of colour index 0..3.</summary>
    public static string pawn(int colorIndex) => indexed("pawn_", colorIndex, 0, 3);

    /// <summary>The die face showing 1..6 pips.</summary>
    public static string dieFace(int pips) => indexed("die_", pips, 1, 6);

    /// <summary>A frame of the tumbling die.</summary>
    public static string dieRoll(int frame) => indexed("die_roll_", frame, 0, dieRollFrames - 1);

    private static string indexed(string prefix, int value, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, min);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, max);
        return prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
