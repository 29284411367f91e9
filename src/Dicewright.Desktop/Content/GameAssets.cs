using Dicewright.Assets;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Content;

/// <summary>
/// Loads the generated asset set into the engine: every picture as a sprite under its asset name
/// (with its pivot and slice margins), the avatar sheet also cut into "avatar_0".."avatar_51",
/// every sound as a clip, and the shipped fonts.
/// </summary>
internal static class GameAssets
{
    public const string avatarPrefix = "avatar_";

    public static AssetCatalog load(string dataFolder, AssetStore store, AudioSystem audio)
    {
        var catalog = AssetLibrary.ensure(dataFolder);
        foreach (var e in catalog.entries)
        {
            switch (e.kind)
            {
                case AssetKind.Image:
                    var border = e.slice is { } s ? new Border(s.left, s.bottom, s.right, s.top) : default;
                    // The catalogue measures the pivot from the top; sprites from the bottom.
                    store.loadSpriteFile(e.path, e.name, 100f, border, new Vector2(e.pivotX, 1 - e.pivotY));
                    break;
                case AssetKind.Sound:
                    using (var f = File.OpenRead(e.path))
                        audio.load(e.name, f);
                    break;
                case AssetKind.Font:
                    store.loadFont(e.name, File.ReadAllBytes(e.path));
                    break;
            }
        }
        using (var sheet = File.OpenRead(catalog.path(AssetNames.avatarSheet)))
            store.loadSheet(avatarPrefix, sheet, AssetNames.avatarCellPixels, AssetNames.avatarCellPixels, maxCells: AssetNames.avatarCount);
        return catalog;
    }

    /// <summary>Makes every text draw "^" as the coin and "*" as the gem.</summary>
    public static void useGlyphs(Engine.World world, AssetStore store)
    {
        world.textGlyphs['^'] = store.requireSprite(AssetNames.glyphCoin);
        world.textGlyphs['*'] = store.requireSprite(AssetNames.glyphGem);
    }
}
