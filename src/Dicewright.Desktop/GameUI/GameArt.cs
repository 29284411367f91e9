using Dicewright.Desktop.Content;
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
    public required Sprite[] dieFaces { get; init; }
    public required Sprite[] dieRoll { get; init; }
    public required IReadOnlyList<Sprite> avatars { get; init; }
    public required Sprite panel { get; init; }
    public required Sprite button { get; init; }
    public required Sprite dot { get; init; }
    public required Sprite spark { get; init; }
    public required Sprite coin { get; init; }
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
            if (store.sprite(name) is { } s)
                return s;
            using var f = File.OpenRead(catalog.path(name));
            return store.loadSprite(name, f);
        }
        Font? font(string name)
        {
            if (store.font(name) is { } existing)
                return existing;
            if (store.device is null)
                return null;
            return store.loadFont(name, File.ReadAllBytes(catalog.path(name)));
        }
        IReadOnlyList<Sprite> avatars;
        var first = store.sprite("avatar_0");
        if (first is null)
        {
            using var f = File.OpenRead(catalog.path(AssetNames.avatarSheet));
            avatars = store.loadSheet("avatar_", f, AssetNames.avatarCellPixels, AssetNames.avatarCellPixels).Take(AssetNames.avatarCount).ToList();
        }
        else
        {
            avatars = Enumerable.Range(0, AssetNames.avatarCount).Select(i => store.requireSprite("avatar_" + i)).ToList();
        }
        return new GameArt
        {
            board = pic(AssetNames.board),
            pawns = Enumerable.Range(0, 4).Select(i => pic(AssetNames.pawn(i))).ToArray(),
            pawnWhite = pic(AssetNames.pawnWhite),
            arrow = store.sprite("arrow") ?? paintArrow(store),
            glow = pic(AssetNames.pawnGlow),
            circle = pic(AssetNames.pawnCircle),
            shield = pic(AssetNames.pawnShield),
            dieFaces = Enumerable.Range(1, 6).Select(i => pic(AssetNames.dieFace(i))).ToArray(),
            dieRoll = Enumerable.Range(0, AssetNames.dieRollFrames).Select(i => pic(AssetNames.dieRoll(i))).ToArray(),
            avatars = avatars,
            panel = skin(store, "panel", 128, 44),
            button = skin(store, "button", 160, 44),
            dot = skin(store, "dot", 32, 0),
            spark = skin(store, "confetti", 16, 0),
            coin = pic(AssetNames.glyphCoin),
            display = font(AssetNames.fontDisplay),
            body = font(AssetNames.fontBody),
            bold = font(AssetNames.fontBodyBold),
        };
    }

    // A rounded arrow pointing down at the die.
    private static Sprite paintArrow(AssetStore store)
    {
        if (store.device is null)
            return skin(store, "arrow", 64, 0);
        var p = new Painter(64, 64);
        var sdf = Painter.triangle(new Vector2(6, 22), new Vector2(58, 22), new Vector2(32, 58));
        var stem = Painter.roundRect(22, 4, 42, 26, 5);
        p.shape((x, y) => MathF.Min(sdf(x, y + 2), stem(x, y + 2)), new Rgba(0, 0, 0, 0.22f));
        p.shape((x, y) => MathF.Min(sdf(x, y), stem(x, y)), Rgba.white);
        var sprite = Sprite.whole("arrow", p.toTexture(store.device));
        store.add(sprite);
        return sprite;
    }

    // Without a graphics device (tests) the start screen's painted skins are not there; stand-ins of the same size serve.
    private static Sprite skin(AssetStore store, string name, int px, int border)
    {
        if (store.sprite(name) is { } s)
            return s;
        var stand = new Sprite(name, null, new Rectangle(0, 0, px, px), null, 100f, border > 0 ? Border.all(border) : default);
        store.add(stand);
        return stand;
    }
}
