/*
 * Runs a window that shows one screen at a time, lets it settle and saves it as a PNG. LoadContent
 * builds the world, canvas and background and opens the first screen; Update advances the world
 * and counts frames; Draw takes the picture at 90 frames, then moves on or exits. One index runs
 * through the panels first and then the extra screens, so at least one screen must be given.
 */
using Dicewright.Assets;
using Dicewright.Core.Rules;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.Menus.GameSelection;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;
using Dicewright.Engine.Input;
using Dicewright.Engine.Rendering;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Animation;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Desktop.Tests.GameSelection;

/// <summary>
/// A window that shows each selection panel over the menu background with the generated pictures
/// and fonts, and saves one picture per panel once it has settled.
/// </summary>
internal sealed class PanelShotGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly string folder;
    private readonly (GamePanelType type, string file)[] shots;
    private readonly Dicewright.Core.Platform.IPrefs prefs;
    private World world = null!;
    private SceneRenderer renderer = null!;
    private AssetStore assets = null!;
    private readonly (Func<World, AssetStore, Node> build, string file)[] extras;
    private CoreGameSelectionUI? panel;
    private Node? extra;
    /// <summary>
    /// Counts across both lists: with four panels, 4 is the first extra and 5 the second.
    /// </summary>
    private int shot;
    /// <summary>
    /// Updates since the current screen was built; it restarts at zero for each screen so that each
    /// gets the full settling time.
    /// </summary>
    private int frames;

    public readonly List<string> saved = [];

    /// <param name="extras">More screens after the panels: each builds its root in the world.</param>
    public PanelShotGame(string folder, (GamePanelType type, string file)[] shots, Dicewright.Core.Platform.IPrefs prefs, int width, int height, (Func<World, AssetStore, Node> build, string file)[]? extras = null)
    {
        this.extras = extras ?? [];
        this.folder = folder;
        this.shots = shots;
        this.prefs = prefs;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        // With the fixed step and vertical sync off, the loop runs as fast as it can. Animations
        // are unaffected because Update passes its own step to the world.
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        world = new World(new ScriptedInput(), new SilentAudioBackend());
        renderer = new SceneRenderer(GraphicsDevice);
        assets = new AssetStore(GraphicsDevice);
        GameAssets.load(Path.Combine(Path.GetTempPath(), "dicewright-selection-shots"), assets, world.audio);
        GameAssets.useGlyphs(world, assets);
        LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));
        var pp = GraphicsDevice.PresentationParameters;
        world.screen.fitWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        AnimationController.ensure(world);
        var canvas = world.createUINode("MainCanvas");
        canvas.tag = MUtils.mainCanvasTag;
        canvas.addComponent<Canvas>();
        var bg = UIBuild.image(canvas, "BG", Rgba.white, assets.sprite(AssetNames.background));
        bg.rectTransform.stretch();
        // Comes last because it looks up the canvas by name and needs the assets and language
        // table loaded above.
        nextPanel();
    }

    private void nextPanel()
    {
        if (panel != null)
            panel.animator.node.destroy();
        panel = null;
        // Needs no reset to null: extras follow all the panels, so once one exists each later call
        // replaces it.
        extra?.destroy();
        frames = 0;
        if (shot >= shots.Length)
        {
            extra = extras[shot - shots.Length].build(world, assets);
            return;
        }
        panel = CoreGameSelectionUI.makeGameSelectionUI(shots[shot].type, world.find("MainCanvas")!, false, assets, new RecordingLauncher(), prefs);
        panel.animator.open();
    }

    protected override void Update(GameTime gameTime)
    {
        // A constant step ignores real time, so 90 frames are 1.5 seconds of animation on a fast
        // or slow machine.
        world.update(1f / 60f);
        frames++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (frames >= 90)
        {
            var pp = GraphicsDevice.PresentationParameters;
            // An offscreen target of the back buffer's size gives a texture that can be saved as a
            // PNG.
            using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Color.Black);
            renderer.draw(world);
            // The target must be unbound before its pixels are read for saving.
            GraphicsDevice.SetRenderTarget(null);
            var path = Path.Combine(folder, shot < shots.Length ? shots[shot].file : extras[shot - shots.Length].file);
            using (var f = File.Create(path))
                target.SaveAsPng(f, target.Width, target.Height);
            saved.Add(path);
            shot++;
            // Leaves before nextPanel, which would index past the end of the extras.
            if (shot >= shots.Length + extras.Length)
            {
                Exit();
                return;
            }
            nextPanel();
        }
        renderer.draw(world);
        world.endFrame();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        renderer.Dispose();
        // Clears the static language manager set in LoadContent and any match a screen left
        // current, so neither outlives the window.
        LangaugeManager.manager = null;
        BoardLogic.currentGame = null;
        base.UnloadContent();
    }
}
