using System.Diagnostics;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.Menus;
using Dicewright.Desktop.Scenes;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Hosting;

/// <summary>
/// The desktop window: runs the world once per frame, draws the portrait game area scaled to fit
/// the window with the themed backdrop in the margins, saves screenshots and frame reports.
/// </summary>
internal sealed class DicewrightGame : Game
{
    private const float fixedStep = 1f / 60f;

    private readonly AppOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameStats stats = new();
    private readonly Stopwatch watch = new();
    private World world = null!;
    private bool worldReady;
    private SceneRenderer renderer = null!;
    private SpriteBatch backdropBatch = null!;
    private AssetStore assets = null!;
    private Texture2D backdropTile = null!;
    private double lastUpdateMs;
    private TimeSpan lastCpu;
    private int framesRun;
    private bool screenshotTaken;
    private VirtualFrameTimes? virtualFrames;

    /// <summary>What the process returns: 0, or 3 when a soak run's match stalled.</summary>
    public int exitCode { get; private set; }

    // Real play is paced; screenshot and frame runs step as fast as they can.
    private readonly FrameLimiter? limiter;
    private readonly Func<bool> closeRequested;

    /// <param name="options">The command line.</param>
    /// <param name="store">The player's store once a screen has opened it.</param>
    /// <param name="closeRequested">True once a termination signal asked the window to close.</param>
    public DicewrightGame(AppOptions options, Func<IPrefs?> store, Func<bool>? closeRequested = null)
    {
        this.options = options;
        this.store = store;
        this.closeRequested = closeRequested ?? (static () => false);
        if (!options.unpaced)
        {
            var clock = Stopwatch.StartNew();
            limiter = new FrameLimiter(() => clock.Elapsed, Thread.Sleep);
        }
        // The limiter paces a window in the background itself, and made-up frames run as fast as
        // the machine does, focused or not.
        if (limiter is not null || options.virtualFrames)
            InactiveSleepTime = TimeSpan.Zero;
        graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = !options.unpaced,
            PreferMultiSampling = false,
            // The stencil buffer carries the picture masks (round avatars).
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        var (w, h) = initialWindowSize();
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Dicewright";
        Exiting += (_, _) =>
        {
            foreach (var board in world.findAll<BoardUI>())
                board.appQuitting();
            if (worldReady)
                world.quit();
            StartupFlow.current?.quit();
            store()?.flush();
        };
        // A window in the background (minimised or not focused) counts as a paused app.
        Activated += (_, _) =>
        {
            if (worldReady)
                world.setPaused(false);
        };
        Deactivated += (_, _) =>
        {
            if (worldReady)
                world.setPaused(true);
        };
    }

    /// <summary>The store (once a screen has opened it), flushed when the window closes.</summary>
    private readonly Func<IPrefs?> store;

    /// <summary>Why the game is silent, or null when it has sound.</summary>
    public string? silentReason { get; private set; }

    /// <summary>The JSON of the frame report, once written.</summary>
    public string? report { get; private set; }

    private (int w, int h) initialWindowSize()
    {
        if (options.windowWidth is int w && options.windowHeight is int h)
            return (w, h);
        // A portrait window that fits on the desktop: most of its height, phone proportions.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var height = Math.Clamp((int)(display.Height * 0.86f), 480, 1280);
        return ((int)MathF.Round(height * 9f / 16f), height);
    }

    protected override void Initialize()
    {
        var audio = MonoGameAudioBackend.createOrSilent(out var reason);
        silentReason = reason;
        if (reason != null)
            Console.Error.WriteLine($"no sound: {reason}");
        var input = new MonoGameInputSource(Window, () => IsActive || options.deterministic);
        if (input.buttonSamplingReason is { } sampled)
            Console.Error.WriteLine($"clicks are sampled once a frame: {sampled}");
        world = new World(input, audio);
        worldReady = true;
        Window.ClientSizeChanged += (_, _) => fitWindow();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        renderer = new SceneRenderer(GraphicsDevice);
        backdropBatch = new SpriteBatch(GraphicsDevice);
        assets = new AssetStore(GraphicsDevice);
        var catalog = GameAssets.load(DevicePlatform.Current.persistentDataPath, assets, world.audio);
        if (catalog.freshlyGenerated)
            Console.WriteLine($"assets generated in {catalog.generationTime.TotalSeconds:0.0} s into {catalog.folder}");
        GameAssets.useGlyphs(world, assets);
        backdropTile = assets.requireSprite(AssetNames.backdropTile).texture!;
        MenuArt.load(assets, GraphicsDevice);
        world.registerScene(WidgetGallery.sceneName, w => WidgetGallery.build(w, assets));
        world.registerScene(MainMenuScene.sceneName, w => MainMenuScene.build(w, assets, Exit, StartupFlow.current));
        registerGameScreen(catalog);
        // Screenshot, frame and demo runs show no adverts, so their pictures hold still.
        if (!options.deterministic && !options.demo)
        {
            Ads.DesktopAds.install(world, DevicePlatform.Current.persistentDataPath);
            Dicewright.Desktop.Services.RateUs.create(world);
            Dicewright.Desktop.Services.Share.create(world);
            Menus.RandomTips.instance = new Menus.RandomTips();
        }
        if (options.demo)
        {
            world.clock.timeScale = options.demoSpeed;
            if (options.virtualFrames)
                virtualFrames = new VirtualFrameTimes(options.demoSeed);
            world.loadScene(GameScene.sceneName);
        }
        else
        {
            world.loadScene(options.scene);
        }
        // Screenshot, frame and demo runs show the screens alone, without a server.
        if (!options.deterministic && !options.demo)
        {
            var flow = StartupFlow.launch(world);
            flow.pushes.screens = new Menus.BuddiesPanel.PushScreens(world, assets, () => Dicewright.Core.Net.OrbitClient.universal);
            flow.pushes.playSound = name => Dicewright.UIKit.Utils.SoundManager.manager?.playSfx(name);
            flow.links.offer(options.link);
            flow.reminderNotShown += (title, text) => Menus.ReminderToast.show(world, assets, title, text);
        }
        fitWindow();
    }

    // The game screen, and the start screen's way into it. The player's store is opened here so an
    // unfinished match can be continued after a restart; the demo never touches it.
    private void registerGameScreen(Dicewright.Assets.AssetCatalog catalog)
    {
        if (!options.demo && LUtils.prefs is null)
        {
            LUtils.upgradeStorage();
            LUtils.initializeEncPrefs();
        }
        var art = GameArt.load(assets, catalog);
        // Records made before the game screen opens (the computer teams of a new match) need the
        // avatar pictures too, so the loader is there from the start.
        PlayerInfo.pictureLoader ??= new AvatarPictures(art.avatars);
        ClientPlatform.clock = new FrameEngineClock(world.clock);
        world.registerScene(StartScreen.sceneName, w =>
        {
            // The start screen opens the menu's own selection panels, each on a layer of its own,
            // with the store and the language table the menu would have opened.
            MainUI.startUp(assets);
            var launcher = new Menus.GameSelection.SceneMatchLauncher(w, GameScene.sceneName, StartScreen.sceneName);
            Menus.GameSelection.CoreGameSelectionUI? open = null;
            void show(Menus.GameSelection.GamePanelType type)
            {
                open = Menus.GameSelection.CoreGameSelectionUI.makeGameSelectionUI(type, w.findWithTag("MainCanvas")!, true, assets, launcher);
            }
            StartScreen.build(w, assets, Exit, () => show(Menus.GameSelection.GamePanelType.Computer), () => show(Menus.GameSelection.GamePanelType.LocalMultiplayer),
                () => open is { isActiveAndEnabled: true });
        });
        world.registerScene(GameScene.sceneName, w =>
        {
            // Leaving a match returns to the screen it was started from.
            void backToMenu() => w.loadScene(options.scene == StartScreen.sceneName ? StartScreen.sceneName : MainMenuScene.sceneName);
            // The demo opens the game screen before any menu has loaded the language table.
            MainUI.loadLanguageTable(assets);
            var built = GameScene.build(w, art, playSfx, backToMenu);
            GameScreenLauncher.wire(w, built.hud.gameOverPanel, built.board, assets, backToMenu);
            // The players' pictures open their cards in online matches.
            var card = Menus.LeaderboardPanel.LeaderboardLayout.profileCard(built.hud.node, assets);
            card.inMatch = true;
            TeamUI.showPlayerCard = card.show;
            // A reconnect in a match starts the embedded server again, as the menu's requests do.
            built.board.whenServerCanAnswer = send =>
            {
                if (StartupFlow.current is { } flow)
                    flow.whenServerCanAnswer(send);
                else
                    send();
            };
            if (options.demo)
                directDemo(built.board);
        });
    }

    private void directDemo(BoardUI board)
    {
        var director = board.node.addComponent<DemoDirector>();
        director.board = board;
        director.players = options.demoPlayers;
        director.mode = options.demoMode;
        director.endGame = options.demoEndGame;
        director.powerupsTutorial = options.demoPowerupsTutorial;
        director.seed = options.demoSeed;
        var watchdog = board.node.addComponent<MatchWatchdog>();
        watchdog.board = board;
        if (options.demoMatches is not int matches)
        {
            watchdog.stalled = text => Console.Error.WriteLine("stall: " + text);
            return;
        }
        director.matchesToPlay = matches;
        director.rotation = options.demoRotation;
        var started = Stopwatch.GetTimestamp();
        director.report = Console.WriteLine;
        director.finished = () =>
        {
            Console.WriteLine(FormattableString.Invariant(
                $"{{\"soak\":\"passed\",\"matches\":{director.matchesPlayed},\"stalls\":0,\"speed\":{options.demoSpeed},\"virtual_frames\":{(options.virtualFrames ? "true" : "false")},\"game_seconds\":{world.clock.time:0.0},\"real_seconds\":{Stopwatch.GetElapsedTime(started).TotalSeconds:0.0},\"frames\":{world.clock.frameCount},\"rss_mb\":{Environment.WorkingSet / 1048576.0:0.0}}}"));
            Exit();
        };
        watchdog.stalled = text =>
        {
            Console.Error.WriteLine("stall: " + text);
            Console.WriteLine(FormattableString.Invariant($"{{\"soak\":\"stalled\",\"matches\":{director.matchesPlayed},\"game_seconds\":{world.clock.time:0.0}}}"));
            exitCode = 3;
            Exit();
        };
    }

    // Through the menu's sound player when there is one, so its effects switch applies.
    private void playSfx(string name)
    {
        var sounds = Dicewright.UIKit.Utils.SoundManager.manager;
        if (sounds is { isDestroyed: false })
            sounds.playSfx(name);
        else
            world.audio.playEffect(name);
    }

    private void fitWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        world.screen.fitWindow(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        if (closeRequested())
        {
            // Closing as the window's close button does: Exiting saves the match and the store.
            Exit();
            return;
        }
        var drawn = true;
        if (limiter is not null)
        {
            var activity = WindowProbe.isMinimised(Window) ? WindowActivity.Minimised : IsActive ? WindowActivity.Focused : WindowActivity.Background;
            limiter.wait(activity);
            drawn = activity != WindowActivity.Minimised;
            if (!drawn)
                SuppressDraw();
        }
        if (options.frames != null)
        {
            // Whole-process CPU from one frame's start to the next: update, draw, present and the
            // software rasteriser's threads.
            var cpu = Environment.CpuUsage.TotalTime;
            if (framesRun > 0)
                stats.addProcessCpu((cpu - lastCpu).TotalMilliseconds);
            lastCpu = cpu;
        }
        watch.Restart();
        var b = Window.ClientBounds;
        if (b.Width > 0 && b.Height > 0 && (b.Width != GraphicsDevice.PresentationParameters.BackBufferWidth || b.Height != GraphicsDevice.PresentationParameters.BackBufferHeight))
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        fitWindow();
        if (b.Width == 0 || b.Height == 0)
            world.screen.fitWindow(0, 0);
        var dt = options.deterministic ? fixedStep
            : virtualFrames is { } made ? made.next()
            : (float)gameTime.ElapsedGameTime.TotalSeconds;
        StartupFlow.current?.update();
        world.update(dt);
        // Routines waiting for the end of the frame go on while nothing is drawn.
        if (!drawn)
            world.endFrame();
        lastUpdateMs = watch.Elapsed.TotalMilliseconds;
        // Made-up frames run as fast as they can: only one in fifty is drawn.
        if (virtualFrames != null && world.clock.frameCount % 50 != 0)
            SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        watch.Restart();
        var shoot = options.screenshotPath != null && !screenshotTaken && world.clock.time + 1e-6 >= options.screenshotAfter;
        if (shoot)
            saveScreenshot(options.screenshotPath!);
        else if (Dicewright.Desktop.Services.FrameCapture.take() is { } capture)
            capture.done(saveFrame(capture.path));
        else
            drawFrame();
        var drawMs = watch.Elapsed.TotalMilliseconds;
        world.endFrame();
        base.Draw(gameTime);

        framesRun++;
        if (options.frames is int n)
        {
            // The first frames include start-up work (glyph rasterising, JIT); they are measured too,
            // and the percentiles show them.
            stats.add(lastUpdateMs, drawMs);
            if (framesRun >= n)
            {
                if (options.frameReport)
                {
                    report = stats.toJson(world.screen.windowWidth, world.screen.windowHeight);
                    Console.WriteLine(report);
                }
                Exit();
            }
        }
        if (shoot)
            Exit();
    }

    private void drawFrame()
    {
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new Color(20, 24, 48), 1f, 0);
        if (!world.screen.visible)
            return;
        drawBackdrop();
        renderer.draw(world);
    }

    // Margins around the portrait area: a quiet tiled pattern and a soft edge shadow. Only the
    // margins are painted (software GL pays for every pixel of every layer).
    private void drawBackdrop()
    {
        var s = world.screen;
        var vp = s.viewport;
        backdropBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearWrap);
        Rectangle[] margins =
        [
            new(0, 0, vp.X, s.windowHeight),
            new(vp.Right, 0, s.windowWidth - vp.Right, s.windowHeight),
            new(vp.X, 0, vp.Width, vp.Y),
            new(vp.X, vp.Bottom, vp.Width, s.windowHeight - vp.Bottom),
        ];
        foreach (var m in margins)
        {
            if (m.Width > 0 && m.Height > 0)
                backdropBatch.Draw(backdropTile, m, m, new Color(150, 150, 165));
        }
        for (var i = 1; i <= 6; i++)
        {
            var grow = i * 4;
            var shade = Color.Black * 0.05f;
            backdropBatch.Draw(renderer.whitePixel, new Rectangle(vp.X - grow, vp.Y - grow + 4, grow, vp.Height + (2 * grow)), shade);
            backdropBatch.Draw(renderer.whitePixel, new Rectangle(vp.Right, vp.Y - grow + 4, grow, vp.Height + (2 * grow)), shade);
            backdropBatch.Draw(renderer.whitePixel, new Rectangle(vp.X, vp.Y - grow + 4, vp.Width, grow - 4), shade);
            backdropBatch.Draw(renderer.whitePixel, new Rectangle(vp.X, vp.Bottom, vp.Width, grow + 4), shade);
        }
        backdropBatch.End();
    }

    // The share button's picture: the frame as the player sees it, and the screen drawn as usual.
    private bool saveFrame(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            GraphicsDevice.SetRenderTarget(target);
            drawFrame();
            GraphicsDevice.SetRenderTarget(null);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var f = File.Create(path))
                target.SaveAsPng(f, target.Width, target.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dicewright.Core.Platform.GameLog.Current.LogWarning("shared picture not saved: " + e.Message);
            return false;
        }
        finally
        {
            drawFrame();
        }
    }

    private void saveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        GraphicsDevice.SetRenderTarget(target);
        drawFrame();
        GraphicsDevice.SetRenderTarget(null);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (var f = File.Create(full))
            target.SaveAsPng(f, target.Width, target.Height);
        screenshotTaken = true;
        Console.WriteLine($"screenshot saved: {full}");
        drawFrame();
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        backdropBatch?.Dispose();
        base.UnloadContent();
    }
}
