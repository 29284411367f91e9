using Dicewright.Assets;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>The pictures and fonts of the game screen, taken from the generated asset library.</summary>
internal sealed class GameArt
{
    public required Sprite board { get; init; }
    public required Sprite[] pawns { get; init; }
    public required Sprite pawnWhite { get; init; }
    public required Sprite arrow { get; init; }
    public required Sprite glow { get; init; }
    public required Sprite circle { get; init; }
    public required Sprite shield { get; init; }
    /// <summary>
    /// Index 0 holds face 1, so a rolled number n is found at n - 1, the way Die indexes its own
    /// faces.
    /// </summary>
    public required Sprite[] dieFaces { get; init; }
    public required Sprite[] dieRoll { get; init; }
    public required IReadOnlyList<Sprite> avatars { get; init; }
    public required Sprite panel { get; init; }
    /// <summary>
    /// The grey skin, which buttonFor returns with the caller's tint when no coloured skin fits.
    /// </summary>
    public required Sprite button { get; init; }
    public required Sprite dot { get; init; }
    public required Sprite spark { get; init; }
    public required Sprite coin { get; init; }
    public required Sprite yardCover { get; init; }
    public required Sprite[] powerupIcons { get; init; }
    /// <summary>
    /// Filled from emoji_0 upwards until the first missing number, at most 64; empty when emoji_0
    /// is not in the store.
    /// </summary>
    public required Sprite[] emoji { get; init; }
    public required Sprite placeBadge { get; init; }
    public required Sprite circle2 { get; init; }
    /// <summary>
    /// Has at least one entry: the spark picture stands in when the store holds no confetti
    /// sprites.
    /// </summary>
    public required Sprite[] confetti { get; init; }
    /// <summary>
    /// Keyed by asset name, the same names that buttonFor looks up.
    /// </summary>
    public required IReadOnlyDictionary<string, Sprite> buttons { get; init; }
    public required Sprite timerRing { get; init; }
    public required Sprite pipEmpty { get; init; }
    public required Sprite pipFull { get; init; }
    public required Sprite iconChat { get; init; }
    public required Sprite iconClose { get; init; }

    /// <summary>The button skin drawn in a colour close to <paramref name="tint"/>, and the tint that is left to apply.</summary>
    public (Sprite skin, Rgba tint) buttonFor(Rgba tint)
    {
        (string name, Rgba colour)[] known =
        [
            (AssetNames.buttonGreen, GameScene.green), (AssetNames.buttonOrange, GameScene.orange), (AssetNames.buttonRed, GameScene.red),
            (AssetNames.buttonBlue, GameScene.blue), (AssetNames.buttonPurple, GameScene.purple),
        ];
        foreach (var (name, colour) in known)
        {
            // Alpha is left out of the comparison and handed back on white, so the skin's own
            // colour is not tinted twice. Green at alpha 0.5 gives the green skin with white at
            // 0.5.
            if (colour.withAlpha(1) == tint.withAlpha(1) && buttons.TryGetValue(name, out var skin))
                return (skin, Rgba.white.withAlpha(tint.a));
        }
        // Any other colour, even a slightly different shade, tints the grey skin.
        return (button, tint);
    }
    /// <summary>
    /// The three fonts are null when the store has no device and did not hold them already, so
    /// users of them must allow for that.
    /// </summary>
    public Font? display { get; init; }
    public Font? body { get; init; }
    public Font? bold { get; init; }

    /// <summary>
    /// Loads the library's pictures and fonts into <paramref name="store"/> (once) and collects the
    /// game screen's set; the skins ("panel", "button", "dot", "confetti", "coin") must be in the store already.
    /// </summary>
    public static GameArt load(AssetStore store, AssetCatalog catalog)
    {
        Sprite pic(string name)
        {
            // Checking the store first also lets a sprite registered earlier under the same name
            // take precedence over the file.
            if (store.sprite(name) is { } s)
                return s;
            using var f = File.OpenRead(catalog.path(name));
            return store.loadSprite(name, f);
        }
        Font? font(string name)
        {
            if (store.font(name) is { } existing)
                return existing;
            // Without a device no font is loaded, but the sprites still are.
            if (store.device is null)
                return null;
            return store.loadFont(name, File.ReadAllBytes(catalog.path(name)));
        }
        IReadOnlyList<Sprite> avatars;
        // avatar_0 stands for the whole sheet: if it is present, the other avatars must be too,
        // since requireSprite fetches them below.
        var first = store.sprite("avatar_0");
        if (first is null)
        {
            using var f = File.OpenRead(catalog.path(AssetNames.avatarSheet));
            // The sheet is cut into square cells named with the avatar_ prefix; Take drops cells
            // beyond avatarCount.
            avatars = store.loadSheet("avatar_", f, AssetNames.avatarCellPixels, AssetNames.avatarCellPixels).Take(AssetNames.avatarCount).ToList();
        }
        else
        {
            avatars = Enumerable.Range(0, AssetNames.avatarCount).Select(i => store.requireSprite("avatar_" + i)).ToList();
        }
        // Gaps are treated differently: with number 2 missing, the emoji list ends after 0 and 1,
        // while confetti skips 2 and keeps the later ones. The power-up icons are in the order
        // boost, shield, zap.
        return new GameArt
        {
            board = pic(AssetNames.board),
            pawns = Enumerable.Range(0, 4).Select(i => pic(AssetNames.pawn(i))).ToArray(),
            pawnWhite = pic(AssetNames.pawnWhite),
            arrow = pic(AssetNames.arrow),
            glow = pic(AssetNames.pawnGlow),
            circle = pic(AssetNames.pawnCircle),
            shield = pic(AssetNames.pawnShield),
            dieFaces = Enumerable.Range(1, 6).Select(i => pic(AssetNames.dieFace(i))).ToArray(),
            dieRoll = Enumerable.Range(0, AssetNames.dieRollFrames).Select(i => pic(AssetNames.dieRoll(i))).ToArray(),
            avatars = avatars,
            panel = pic(AssetNames.panel),
            button = pic(AssetNames.buttonGrey),
            dot = pic(AssetNames.fxDot),
            spark = pic(AssetNames.fxSpark),
            coin = pic(AssetNames.glyphCoin),
            yardCover = pic(AssetNames.yardCover),
            emoji = Enumerable.Range(0, 64).Select(i => store.sprite("emoji_" + i)).TakeWhile(e => e is not null).Select(e => e!).ToArray(),
            powerupIcons = [pic(AssetNames.iconBoost), pic(AssetNames.iconShield), pic(AssetNames.iconZap)],
            placeBadge = pic(AssetNames.placeBadge),
            circle2 = store.sprite("circle") ?? pic(AssetNames.fxDot),
            confetti = Enumerable.Range(0, 6).Select(i => store.sprite("fx_confetti_" + i)).OfType<Sprite>().DefaultIfEmpty(pic(AssetNames.fxSpark)).ToArray(),
            buttons = new[] { AssetNames.buttonGreen, AssetNames.buttonOrange, AssetNames.buttonRed, AssetNames.buttonBlue, AssetNames.buttonPurple }
                .ToDictionary(n => n, pic),
            timerRing = pic(AssetNames.timerRing),
            pipEmpty = pic(AssetNames.pipEmpty),
            pipFull = pic(AssetNames.pipFull),
            iconChat = pic(AssetNames.iconChat),
            iconClose = pic(AssetNames.iconClose),
            display = font(AssetNames.fontDisplay),
            body = font(AssetNames.fontBody),
            bold = font(AssetNames.fontBodyBold),
        };
    }
}
