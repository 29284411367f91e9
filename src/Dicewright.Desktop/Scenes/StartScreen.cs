/*
 * Builds a start screen in a world and then runs it frame by frame. The static build method
 * creates the component, hands it the assets and callbacks, and calls buildWorld and buildCanvas,
 * which create the nodes and keep the ones needed later in fields. After that, update reads input
 * and starts the roll routine, which ends by showing a toast. Rolls and toasts each keep their
 * routine in a field: a running roll blocks a new one, while a new toast replaces the old.
 */
using System.Collections;
using Dicewright.Assets;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Desktop.Scenes;

/// <summary>
/// The start screen: the title, the board with its pawns and a die that rolls when tapped, and
/// the menu buttons. Escape asks before leaving. It shows the window, layout, text and input
/// working together until the main menu arrives with the UI kit.
/// </summary>
internal sealed class StartScreen : Component
{
    public const string sceneName = "Start";

    private AssetStore assets = null!;
    /// <summary>
    /// The do-nothing default lets the LEAVE button call quit without a null check.
    /// </summary>
    private Action quit = () => { };
    /// <summary>
    /// Null is a meaningful value for play and playLocal: the matching button then shows a toast
    /// instead of starting a game.
    /// </summary>
    private Action? play;
    private Action? playLocal;
    private Func<bool> overlayOpen = () => false;
    private SpriteRenderer die = null!;
    private ParticleEmitter confetti = null!;
    private Node confirm = null!;
    private Text toast = null!;
    private Routine? toastRoutine;
    private Routine? rollRoutine;
    /// <summary>
    /// Holds the last face drawn. It starts at 6 to match the sprite that buildWorld gives the die.
    /// </summary>
    private int face = 6;
    private Random random = new(7);

    /// <summary>Builds the scene into <paramref name="world"/>.</summary>
    public static void build(World world, AssetStore assets, Action quit, Action? play = null, Action? playLocal = null, Func<bool>? overlayOpen = null)
    {
        var root = world.createNode("StartScreen");
        var screen = root.addComponent<StartScreen>();
        // The assets must be set before buildWorld and buildCanvas run, because both load sprites
        // or fonts from them.
        screen.assets = assets;
        screen.quit = quit;
        screen.play = play;
        screen.playLocal = playLocal;
        // A missing callback becomes one that answers false, so update can call it each frame
        // without a check.
        screen.overlayOpen = overlayOpen ?? (() => false);
        screen.buildWorld(world);
        screen.buildCanvas(world);
    }

    /// <summary>
    /// Creates the camera, background, board, pawns, die and confetti emitter. It sets die and
    /// confetti, which update and roll rely on.
    /// </summary>
    private void buildWorld(World world)
    {
        var camNode = world.createNode("Main Camera");
        camNode.tag = "MainCamera";
        var cam = camNode.addComponent<OrthoCamera>();
        cam.orthographicSize = 8;
        cam.backgroundColor = new Rgba(0.36f, 0.31f, 0.93f);

        var bg = world.createNode("Background").addComponent<SpriteRenderer>();
        bg.sprite = assets.requireSprite(AssetNames.background);
        bg.size = new Vector2(9.2f, 16.4f);
        // Sorting orders run from back to front: background -100, shadow -1, pawns 2, die 5,
        // confetti 20. The board sprite keeps the default order.
        bg.sortingOrder = -100;

        var board = world.createNode("BoardBG");
        board.localPosition = new Vector3(0, 0.55f, 0);
        var shadow = board.createChild("Shadow").addComponent<SpriteRenderer>();
        shadow.sprite = assets.requireSprite(AssetNames.panel);
        // The shadow is 0.3 wider than the board, so 0.15 shows on each side. Its shift of -0.14
        // leaves about 0.29 below the board and 0.01 above.
        shadow.size = new Vector2(7.9f, 7.9f);
        shadow.color = new Rgba(0.05f, 0.05f, 0.25f, 0.28f);
        shadow.node.localPosition = new Vector3(0, -0.14f, 0);
        shadow.sortingOrder = -1;
        var boardSprite = board.addComponent<SpriteRenderer>();
        boardSprite.sprite = assets.requireSprite(AssetNames.board);
        // The cell size below divides the same 7.6, so change both together or the pawns will no
        // longer sit on their yard spots.
        boardSprite.size = new Vector2(7.6f, 7.6f);

        // Four pawns in each yard; colour 0 plays from the bottom left, the others mirror it.
        var cell = 7.6f / BoardGeometry.imageUnits;
        for (var t = 0; t < 4; t++)
        {
            var team = board.createChild("Team" + t);
            // The signs for x and y are (1, 1), (1, -1), (-1, -1) and (-1, 1) for teams 0 to 3.
            // Starting at the bottom left, that places the teams clockwise around the board.
            var mirrorX = t is 2 or 3 ? -1 : 1;
            var mirrorY = t is 1 or 2 ? -1 : 1;
            for (var i = 0; i < 4; i++)
            {
                var (x, y) = BoardGeometry.yardSpot(i);
                var pawn = team.createChild("P" + (i + 1));
                pawn.localPosition = new Vector3(x * mirrorX * cell, y * mirrorY * cell, -2);
                var sr = pawn.addComponent<SpriteRenderer>();
                sr.sprite = assets.requireSprite(AssetNames.pawn(t));
                // Height follows from the sprite's own proportions: a 100 by 150 sprite gives 1.5,
                // so the pawn is 1.1 cells wide and 1.65 high. The cast keeps the fraction in the
                // division.
                var aspect = sr.sprite.height / (float)sr.sprite.width;
                sr.size = new Vector2(cell * 1.1f, cell * 1.1f * aspect);
                sr.sortingOrder = 2;
            }
        }

        var dieNode = board.createChild("GameDice");
        dieNode.localPosition = new Vector3(0, 0, -3);
        die = dieNode.addComponent<SpriteRenderer>();
        die.sprite = assets.requireSprite(AssetNames.dieFace(6));
        die.size = new Vector2(1.25f, 1.25f);
        die.sortingOrder = 5;
        // The hit box has the same size as the die sprite and sits on the same node, which update
        // compares with the node under the pointer.
        var hit = dieNode.addComponent<HitArea>();
        hit.shape = HitShape.Box;
        hit.size = new Vector2(1.25f, 1.25f);

        var fx = board.createChild("ConfettiBlast");
        fx.localPosition = new Vector3(0, 0, -4);
        confetti = fx.addComponent<ParticleEmitter>();
        // The emitter must stay quiet when the scene starts; roll plays it when a six comes up.
        confetti.playOnAwake = false;
        for (var k = 0; k < AssetNames.fxConfettiKinds; k++)
            confetti.sprites.Add(assets.requireSprite(AssetNames.fxConfetti(k)));
        confetti.burst = 90;
        confetti.speedMin = 3;
        confetti.speedMax = 7;
        confetti.sizeMin = 0.14f;
        confetti.sizeMax = 0.24f;
        confetti.lifetimeMin = 0.9f;
        confetti.lifetimeMax = 1.6f;
        confetti.gravity = new Vector2(0, -7);
        confetti.startColor = Rgba.white;
        confetti.startColorAlt = Rgba.white;
        confetti.endAlpha = 0;
        confetti.endSizeFactor = 0.8f;
        confetti.sortingOrder = 20;
    }

    /// <summary>
    /// Creates the interface: top bar, title, menu buttons, toast and leave panel. It sets toast
    /// and confirm, which must exist before update or showToast runs.
    /// </summary>
    private void buildCanvas(World world)
    {
        var font = assets.requireFont(AssetNames.fontDisplay);
        var body = assets.requireFont(AssetNames.fontBodyBold);
        var canvasNode = world.createUINode("MainCanvas");
        canvasNode.tag = "MainCanvas";
        canvasNode.addComponent<Canvas>();

        // Top bar: coin balance and the sound switch.
        var coins = Ui.image(canvasNode, "CoinBar", assets.requireSprite(AssetNames.panelDark), new Rgba(0.12f, 0.1f, 0.36f, 0.55f), AnchorPreset.TopLeft, new Vector2(28, -28), new Vector2(230, 64), ImageType.Sliced);
        coins.pixelsPerUnitMultiplier = 1.4f;
        Ui.image(coins.node, "Coin", assets.requireSprite(AssetNames.glyphCoin), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(10, 0), new Vector2(48, 48));
        var coinText = Ui.label(coins.node, "Amount", "1,250", body, 30, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        // The left inset of 70 clears the coin, which covers 10 to 58 from the left edge.
        coinText.node.rect!.stretch(70, 0, 12, 0);

        var soundBg = Ui.image(canvasNode, "SoundToggle", assets.requireSprite(AssetNames.panelDark), new Rgba(0.12f, 0.1f, 0.36f, 0.55f), AnchorPreset.TopRight, new Vector2(-28, -28), new Vector2(190, 64), ImageType.Sliced);
        soundBg.pixelsPerUnitMultiplier = 1.4f;
        var toggle = soundBg.node.addComponent<Toggle>();
        var box = Ui.image(soundBg.node, "Box", assets.requireSprite(AssetNames.checkboxOff), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(12, 0), new Vector2(44, 44));
        box.preserveAspect = true;
        var check = Ui.image(box.node, "Checkmark", assets.requireSprite(AssetNames.checkboxOn), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        check.preserveAspect = true;
        toggle.graphic = check;
        toggle.isOn = true;
        var soundText = Ui.label(soundBg.node, "Label", "Sound", body, 26, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        // The box ends at 12 + 44 = 56, so an inset of 66 leaves a gap of 10 before the word.
        soundText.node.rect!.stretch(66, 0, 10, 0);
        // The listener is added after isOn is set, so building the screen leaves the master volume
        // alone; only later changes of the switch reach it.
        toggle.onValueChanged.add(on => world.audio.masterVolume = on ? 1f : 0f);

        // Title.
        var title = Ui.label(canvasNode, "Title", "Dicewright", font, 92, Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -120), new Vector2(680, 120));
        title.outlineColor = new Rgba(0.2f, 0.16f, 0.55f);
        title.outlineWidth = 5;
        title.shadowColor = new Rgba(0.08f, 0.05f, 0.3f, 0.45f);
        title.shadowOffset = new Vector2(0, -8);
        Ui.label(canvasNode, "Tagline", "Roll  <color=#FFD54A>•</color>  Race  <color=#FFD54A>•</color>  Win", font, 32, new Rgba(1, 1, 1, 0.92f), AnchorPreset.TopCenter, new Vector2(0, -222), new Vector2(600, 44));

        // Buttons under the board.
        Ui.button(canvasNode, "PlayButton", "PLAY", font, assets.requireSprite(AssetNames.buttonGreen), Rgba.white, AnchorPreset.BottomCenter, new Vector2(0, 206), new Vector2(460, 118), 50, () =>
        {
            // The field is read when the button is pressed, not when it is built.
            if (play is null)
                showToast("The game table opens soon!");
            else
                play();
        });
        Ui.button(canvasNode, "FriendsButton", "FRIENDS", font, assets.requireSprite(AssetNames.buttonBlue), Rgba.white, AnchorPreset.BottomCenter, new Vector2(-120, 82), new Vector2(222, 96), 32, () =>
        {
            if (playLocal is null)
                showToast("Friends are on their way!");
            else
                playLocal();
        });
        Ui.button(canvasNode, "RulesButton", "HOW TO PLAY", font, assets.requireSprite(AssetNames.buttonOrange), Rgba.white, AnchorPreset.BottomCenter, new Vector2(120, 82), new Vector2(222, 96), 32, () => showToast("Tap the die to roll it!"));
        Ui.label(canvasNode, "Hint", "Tap the die to roll", body, 24, new Rgba(1, 1, 1, 0.8f), AnchorPreset.BottomCenter, new Vector2(0, 344), new Vector2(600, 34));

        // Toast and the leave confirmation, hidden until needed.
        var toastBg = Ui.image(canvasNode, "Toast", assets.requireSprite(AssetNames.panelDark), new Rgba(0.1f, 0.08f, 0.3f, 0.85f), AnchorPreset.MiddleCenter, new Vector2(0, 0), new Vector2(520, 86), ImageType.Sliced);
        // With this off, the toast doesn't count as UI under the pointer, so a die behind it can
        // still be tapped.
        toastBg.raycastTarget = false;
        toastBg.pixelsPerUnitMultiplier = 1.4f;
        toast = Ui.label(toastBg.node, "Text", "", body, 28, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        toast.node.rect!.stretch(20, 0, 20, 0);
        // Only the background node is switched off, which hides the text inside it too. toastFor
        // switches it on again.
        toastBg.node.setActive(false);

        confirm = canvasNode.createUIChild("LeavePanel");
        // With no insets the panel fills the canvas, so its dim image covers the whole screen
        // behind the window.
        confirm.rect!.stretch();
        var dim = confirm.addComponent<Image>();
        dim.color = new Rgba(0.02f, 0.02f, 0.12f, 0.6f);
        var window = Ui.image(confirm, "Window", assets.requireSprite(AssetNames.panel), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(560, 330), ImageType.Sliced);
        Ui.label(window.node, "Title", "Leave Dicewright?", font, 40, new Rgba(0.16f, 0.2f, 0.36f), AnchorPreset.TopCenter, new Vector2(0, -50), new Vector2(500, 70));
        var buttons = window.node.createUIChild("Buttons");
        buttons.rect!.place(AnchorPreset.BottomCenter, new Vector2(0, 40), new Vector2(480, 100));
        var row = buttons.addComponent<HorizontalLayoutGroup>();
        row.spacing = 24;
        // The group sets the size of both buttons, so the sizes passed to Ui.button below don't
        // decide the final layout.
        row.childControlWidth = true;
        row.childControlHeight = true;
        // Hiding the panel is all that STAY has to do, since update takes the panel's active state
        // as the sign that the question is open.
        Ui.button(buttons, "Button0", "STAY", font, assets.requireSprite(AssetNames.buttonGreen), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(200, 100), 34, () => confirm.setActive(false));
        Ui.button(buttons, "Button1", "LEAVE", font, assets.requireSprite(AssetNames.buttonRed), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(200, 100), 34, () => quit());
        confirm.setActive(false);
    }

    /// <summary>
    /// Handles input in order of priority. An open overlay stops everything, including the back
    /// key, so that one press can't also open the leave panel beneath it. Next, back toggles the
    /// panel, and while the panel is open the die can't be rolled, not even in the frame that
    /// opened it.
    /// </summary>
    protected override void update()
    {
        var input = world.input;
        if (overlayOpen())
            return;
        if (input.backPressed)
            confirm.setActive(!confirm.activeSelf);
        if (confirm.activeSelf)
            return;
        // A pointer press counts only if it isn't over UI and the topmost hit area there is the
        // die. With no hit area the result is null, which doesn't match die.node.
        var tapDie = input.keyPressed(Keys.Space)
                     || (input.pointerPressed && !world.events.pointerOverUI && HitArea.topmostAt(world, input.pointerPosition)?.node == die.node);
        // The pattern also matches null, so the first roll can start. A tap during a roll is
        // ignored.
        if (tapDie && rollRoutine is not { isRunning: true })
            rollRoutine = startRoutine(roll());
    }

    /// <summary>
    /// Plays the roll over 12 steps of 0.05 seconds, about 0.6 seconds in all. Each step draws a
    /// new face, and the face from the last step is the result.
    /// </summary>
    private IEnumerator roll()
    {
        world.audio.playEffect(AssetNames.soundDice);
        var spins = 12;
        for (var i = 0; i < spins; i++)
        {
            // The upper bound is exclusive, so this gives 1 to 6.
            face = random.Next(1, 7);
            die.sprite = assets.requireSprite(AssetNames.dieFace(face));
            // The tilt switches side at each step and shrinks: 30, -27.5, 25 and so on down to
            // -2.5.
            die.node.localRotation = (i % 2 == 0 ? 1 : -1) * (spins - i) * 2.5f;
            // The scale follows half a sine wave: 1 at the first step, 1.25 at step 6, then back
            // down.
            var s = 1f + (0.25f * MathF.Sin(MathF.PI * i / spins));
            die.node.localScale = new Vector3(s, s, 1);
            yield return Wait.seconds(0.05f);
        }
        // The last step leaves a tilt of -2.5 and a scale of about 1.06, so both are reset before
        // the result is shown.
        die.node.localRotation = 0;
        die.node.localScale = Vector3.One;
        if (face == 6)
            confetti.play();
        showToast(face == 6 ? "A six! Roll again!" : $"You rolled {face}");
    }

    /// <summary>
    /// Stops the toast in progress before starting the new one. Otherwise the older routine would
    /// go on changing the same nodes and hide the new message too early.
    /// </summary>
    private void showToast(string message)
    {
        stopRoutine(toastRoutine);
        toastRoutine = startRoutine(toastFor(message));
    }

    /// <summary>
    /// Fades the toast in, holds it for 1.6 seconds, then hides it at once without a fade out.
    /// </summary>
    private IEnumerator toastFor(string message)
    {
        var bg = toast.node.parent!;
        toast.setLiteral(message);
        bg.setActive(true);
        var img = bg.getComponent<Image>()!;
        // t grows by 6 per second, so the fade takes about a sixth of a second, or some 10 frames
        // at 60 frames per second.
        for (var t = 0f; t < 1f; t += clock.deltaTime * 6)
        {
            // The 0.85 is the alpha the background was created with in buildCanvas, so the fade
            // ends at that same look.
            img.color = img.color.withAlpha(0.85f * t);
            toast.color = Rgba.white.withAlpha(t);
            yield return null;
        }
        // The last pass of the loop draws with t below 1, so the final colours are set here.
        img.color = img.color.withAlpha(0.85f);
        toast.color = Rgba.white;
        yield return Wait.seconds(1.6f);
        bg.setActive(false);
    }

    /// <summary>
    /// The fixed seed makes each new screen repeat the same series of rolls on a given runtime.
    /// </summary>
    protected override void awake() => random = new Random(7);
}
