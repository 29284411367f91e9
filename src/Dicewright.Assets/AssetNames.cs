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
    /// <see cref="avatarCellPixels"/>, numbered from the top left, row by row; 50 to 53 are the
    /// computer opponents.
    /// </summary>
    public const string avatarSheet = "avatar_sheet";
    public const int avatarCellPixels = 256;
    public const int avatarColumns = 8;
    public const int avatarCount = 54;

    /// <summary>Number of rank badges (ranks 1..10).</summary>
    public const int rankCount = 10;

    /// <summary>Number of chat emoji; the chat code "e" + n shows emoji n.</summary>
    public const int emojiCount = 25;

    // Glyphs the text renderer puts in place of "^" (coin) and "*" (gem).
    public const string glyphCoin = "glyph_coin";
    public const string glyphGem = "glyph_gem";

    // Scenery.
    /// <summary>The game's name as a title wordmark with two dice.</summary>
    public const string logo = "logo";
    /// <summary>Portrait screen background (720 x 1280).</summary>
    public const string background = "background";
    /// <summary>Seamless tile for the window margins around the portrait canvas.</summary>
    public const string backdropTile = "backdrop_tile";

    // Skins. Those with slice margins (AssetEntry.slice) stretch as nine slices.
    public const string panel = "panel";
    public const string panelDark = "panel_dark";
    public const string panelInset = "panel_inset";
    public const string buttonGreen = "button_green";
    public const string buttonBlue = "button_blue";
    public const string buttonOrange = "button_orange";
    public const string buttonRed = "button_red";
    public const string buttonPurple = "button_purple";
    /// <summary>The look of a disabled button.</summary>
    public const string buttonGrey = "button_grey";
    public const string checkboxOff = "checkbox_off";
    public const string checkboxOn = "checkbox_on";
    public const string switchOff = "switch_off";
    public const string switchOn = "switch_on";
    /// <summary>Title ribbon; stretches sideways between its folded ends.</summary>
    public const string ribbon = "ribbon";
    /// <summary>Chat bubble with its tail at the bottom left.</summary>
    public const string speechBubble = "speech_bubble";
    public const string barTrack = "bar_track";
    public const string barFill = "bar_fill";
    public const string avatarFrame = "avatar_frame";
    /// <summary>White disc for masking a picture round.</summary>
    public const string avatarMask = "avatar_mask";
    /// <summary>White ring the turn timer fills radially.</summary>
    public const string timerRing = "timer_ring";
    /// <summary>White badge behind a team's finishing place on the board.</summary>
    public const string placeBadge = "place_badge";
    /// <summary>The arrow pointing down at the die; its pivot is the tip.</summary>
    public const string arrow = "arrow";

    /// <summary>White cover of one yard (six squares square) that flashes in the team colour on its turn.</summary>
    public const string yardCover = "yard_cover";
    /// <summary>White glow around a team panel while it has the turn; its middle is clear.</summary>
    public const string panelGlow = "panel_glow";
    /// <summary>An unused chance of the chance meter.</summary>
    public const string pipEmpty = "pip_empty";
    /// <summary>A chance left, white for the team tint.</summary>
    public const string pipFull = "pip_full";
    /// <summary>The tick on a claimed check-in day.</summary>
    public const string check = "check";
    /// <summary>Number of achievement icons.</summary>
    public const int achievementIconCount = 9;

    // Icons.
    public const string iconBoost = "icon_boost";
    public const string iconShield = "icon_shield";
    public const string iconZap = "icon_zap";
    public const string iconClose = "icon_close";
    public const string iconBack = "icon_back";
    public const string iconPlus = "icon_plus";
    public const string iconSettings = "icon_settings";
    public const string iconSound = "icon_sound";
    public const string iconMusic = "icon_music";
    public const string iconChat = "icon_chat";
    public const string iconShare = "icon_share";

    // Effect sprites.
    /// <summary>White trail dot; the pawn's walk tints it in the team colour.</summary>
    public const string fxDot = "fx_dot";
    public const int fxConfettiKinds = 6;
    public const string fxFirework = "fx_firework";
    public const string fxSpark = "fx_spark";
    public const string fxSparkle = "fx_sparkle";
    /// <summary>Lightning bolt; its pivot is the bottom tip, which strikes the pawn.</summary>
    public const string fxZap = "fx_zap";
    public const string fxBoost = "fx_boost";
    public const string fxRing = "fx_ring";
    public const string fxPuff = "fx_puff";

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
    /// <summary>Hindi and Marathi converted to the Kruti Dev 010 layout (our own font of that layout, made from Noto Sans Devanagari).</summary>
    public const string fontKrutiDev = "font_krutidev";
    /// <summary>Bold of <see cref="fontKrutiDev"/>.</summary>
    public const string fontKrutiDevBold = "font_krutidev_bold";

    /// <summary>The pawn of colour index 0..3.</summary>
    public static string pawn(int colorIndex) => indexed("pawn_", colorIndex, 0, 3);

    /// <summary>The die face showing 1..6 pips.</summary>
    public static string dieFace(int pips) => indexed("die_", pips, 1, 6);

    /// <summary>A frame of the tumbling die.</summary>
    public static string dieRoll(int frame) => indexed("die_roll_", frame, 0, dieRollFrames - 1);

    /// <summary>The badge of rank number 1..10 (1 the lowest).</summary>
    public static string rankBadge(int number) => indexed("rank_", number, 1, rankCount);

    /// <summary>Chat emoji 0..24.</summary>
    public static string emoji(int index) => indexed("emoji_", index, 0, emojiCount - 1);

    /// <summary>A white confetti piece 0..5 (ribbon, disc, triangle, curl, star, square) for tinting.</summary>
    public static string fxConfetti(int kind) => indexed("fx_confetti_", kind, 0, fxConfettiKinds - 1);

    /// <summary>
    /// Achievement icon 0..8: 0 against the computer, 1 online, 2 buddies, 3 on one device, 4 the
    /// social network, 5 shield, 6 boost, 7 profile, 8 zap.
    /// </summary>
    public static string achievementIcon(int index) => indexed("achievement_", index, 0, achievementIconCount - 1);

    private static string indexed(string prefix, int value, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, min);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, max);
        return prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
