using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.GameUI;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.UIKit.Localisation;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>
/// The game screen without a window: a world on scripted input, the real scene and asset set, a
/// match of its own store and seeded randomness, stepped frame by frame at 60 frames per second.
/// </summary>
internal sealed class GameRig
{
    public const float frame = 1f / 60f;
    private static readonly Lazy<(AssetStore store, GameArt art)> shared = new(() =>
    {
        // One generated set for every run of the tests, outside the user's data folder.
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-gameui-tests");
        var store = new AssetStore(null);
        var catalog = GameAssets.load(folder, store, new World(null, new SilentAudioBackend()).audio);
        return (store, GameArt.load(store, catalog));
    });

    public readonly ScriptedInput input = new();
    public readonly World world;
    public readonly BoardUI board;
    public readonly Dicewright.Desktop.GameUI.GameUI hud;
    public readonly MemoryPrefs prefs = new();
    public readonly List<string> sounds = [];
    public int menuOpened;

    /// <summary>The shared pictures of the game screen.</summary>
    public static GameArt art => shared.Value.art;

    /// <param name="language">The language the screen shows: its column of the shipped table, as the game loads it.</param>
    public GameRig(int language = 0)
    {
        BoardLogic.currentGame = null;
        LangaugeManager.manager = table(language);
        world = new World(input, new SilentAudioBackend());
        world.screen.fitWindow(720, 1280);
        var art = shared.Value.art;
        BoardUI? b = null;
        Dicewright.Desktop.GameUI.GameUI? h = null;
        world.registerScene(GameScene.sceneName, w =>
        {
            var built = GameScene.build(w, art, sounds.Add, () => menuOpened++);
            b = built.board;
            h = built.hud;
        });
        world.loadScene(GameScene.sceneName);
        world.update(frame);
        board = b!;
        hud = h!;
        ClientPlatform.clock = new FrameEngineClock(world.clock);
    }

    /// <summary>The shipped language table with <paramref name="language"/> selected, Devanagari in drawing order as in the game.</summary>
    public static LangaugeManager table(int language)
    {
        var m = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)), visualOrderLanguages: [1, 2]);
        m.selectLanguage(language);
        return m;
    }

    public MatchContext context(int seed = 1, uint[]? powerupCosts = null) => new()
    {
        clock = new FrameEngineClock(world.clock),
        prefs = prefs,
        random = new Random(seed),
        localPlayerSource = () => me,
        powerupCosts = powerupCosts ?? [5, 5, 5],
    };

    public readonly Dicewright.Core.Data.PlayerInfo me = new() { uuid = "Me", gems = 50, profilePictureUrl = "ppIndex3" };

    /// <summary>Makes <paramref name="match"/> current and links the screen to it; it starts at once.</summary>
    public BoardLogic show(BoardLogic match)
    {
        BoardLogic.currentGame = match;
        board.gotCurrentGame();
        step();
        return match;
    }

    public void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.update(frame);
            world.endFrame();
        }
    }

    public void seconds(float s) => step((int)MathF.Ceiling(s / frame));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="limit"/> seconds of game time.</summary>
    public void until(Func<bool> condition, float limit = 20f, string what = "the condition")
    {
        var frames = (int)(limit / frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            step();
        }
        Assert.Fail($"{what} did not happen within {limit} s of game time");
    }

    public PawnUI figure(PawnLogic pawn) => Assert.IsType<PawnUI>(pawn.ui);

    public Vector2 screenPointOf(Vector3 worldPoint) => world.mainCamera!.worldToScreen(worldPoint);

    /// <summary>A click: the pointer goes down over <paramref name="worldPoint"/> for one frame, then up.</summary>
    public void tapWorld(Vector3 worldPoint)
    {
        input.pointer = screenPointOf(worldPoint);
        input.pointerDown = true;
        step();
        input.pointerDown = false;
        step();
    }

    public void key(Keys k)
    {
        input.press(k);
        step();
        input.release(k);
        step();
    }

    /// <summary>Rolls <paramref name="num"/> for the team whose turn it is and waits until the die has landed.</summary>
    public void roll(BoardLogic l, int num)
    {
        l.teamMap[l.current]!.roll(num);
        until(() => !board.die.animating, 5f, "the die landing");
        step();
    }

    /// <summary>The soak's stall watchdog on the board; what it reports goes into <paramref name="stalls"/>.</summary>
    public MatchWatchdog watch(out List<string> stalls)
    {
        var watchdog = board.node.addComponent<MatchWatchdog>();
        watchdog.board = board;
        var reported = new List<string>();
        watchdog.stalled = reported.Add;
        stalls = reported;
        return watchdog;
    }

    /// <summary>Steps until no figure of the match walks or has queued tweens.</summary>
    public void settle(BoardLogic l, float limit = 10f)
        => until(() => l.teamList.All(t => t.pawns.All(p => p.ui is not PawnUI f || (!f.walking && board.tweens.countFor(f.node) == 0))), limit, "the figures coming to rest");
}
