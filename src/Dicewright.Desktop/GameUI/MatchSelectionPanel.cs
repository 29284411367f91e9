/*
 * Lets a player set up a match on this machine and hands the finished BoardLogic to startMatch.
 * The static build creates the node tree once and leaves it hidden; open then picks the kind of
 * match and shows it. Each choice button or colour swatch writes a field and calls refresh, which
 * repaints everything from those fields, so they are the only record of what is selected. The
 * panel ends in play, which makes a new match, in continueSaved, which loads a stored one, or in
 * close, which starts nothing.
 */
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Choosing a match here: against the computer (players, mode, colour) or between people on this
/// machine (players); continue the saved match of that kind, or play a new one.
/// </summary>
internal sealed class MatchSelectionPanel : Component
{
    public GameType kind = GameType.Singleplayer;
    /// <summary>
    /// Ranges from 2 to 4 through the buttons. Like mode and colour, it keeps its value when the
    /// panel is closed and reopened.
    /// </summary>
    public int players = 4;
    public GameMode mode = GameMode.Classic;
    /// <summary>
    /// Index from 0 to 3, in the order TeamColor.of numbers the swatches; used only for matches
    /// against the computer.
    /// </summary>
    public int colour;
    /// <summary>
    /// A function rather than a stored object, so the preferences are looked up at each use.
    /// </summary>
    public Func<IPrefs> prefs = () => ClientPlatform.prefs;

    /// <summary>Opens the game screen on a match.</summary>
    public Action<BoardLogic> startMatch = _ => { };

    /// <summary>
    /// One entry per selectable image: the test for being selected and its full, undimmed colour.
    /// </summary>
    private readonly List<(Image img, Func<bool> on, Rgba colour)> choices = [];
    private Node modeRow = null!;
    private Node colourRow = null!;
    private Node continueButton = null!;
    private Text title = null!;

    public bool isOpen => node.activeSelf;

    /// <summary>
    /// The kind must be set before refresh, because the title, the visible rows and savedKey all
    /// depend on it.
    /// </summary>
    public void open(GameType type)
    {
        kind = type;
        node.setActive(true);
        refresh();
    }

    public void close() => node.setActive(false);

    /// <summary>
    /// Each kind has its own slot, so starting a new local match leaves the saved computer match
    /// alone.
    /// </summary>
    private string savedKey => kind == GameType.Local ? BoardLogic.localMultiplayerGameKey : BoardLogic.singleplayerGameKey;

    public void refresh()
    {
        title.text = kind == GameType.Local ? "Play with friends here" : "Play the computer";
        modeRow.setActive(kind != GameType.Local);
        colourRow.setActive(kind != GameType.Local);
        continueButton.setActive(prefs().has(savedKey));
        // Dims from the stored colour, not the one on screen, so repeated refreshes don't darken
        // an image further: an unselected red of 1.0 stays at 0.55.
        foreach (var (img, on, c) in choices)
            img.color = on() ? c : c.scaledRgb(0.55f).withAlpha(0.8f);
    }

    public void play()
    {
        // Clears this kind's saved match before the new one begins.
        prefs().set(savedKey, null);
        close();
        startMatch(kind == GameType.Local ? MatchStarter.localMatch(players) : MatchStarter.computerMatch(players, colour, mode));
    }

    public void continueSaved()
    {
        var match = MatchStarter.saved(prefs(), savedKey);
        // A stored entry may still yield no match; the panel then stays open and the Continue
        // button is checked again.
        if (match is null)
        {
            refresh();
            return;
        }
        close();
        startMatch(match);
    }

    protected override void update()
    {
        if (world.input.backPressed)
            close();
    }

    public static MatchSelectionPanel build(Node canvas, GameArt art)
    {
        var n = canvas.createUIChild("GameSelectionPanel");
        n.rect!.stretch();
        var dim = n.addComponent<Image>();
        dim.color = new Rgba(0.05f, 0.03f, 0.18f, 0.62f);
        var ui = n.addComponent<MatchSelectionPanel>();
        var window = GameScene.image(n, "Window", art.panel, GameScene.cream, AnchorPreset.MiddleCenter, new Vector2(0, 0), new Vector2(620, 760), ImageType.Sliced);
        window.pixelsPerUnitMultiplier = 1.2f;
        var header = GameScene.image(window.node, "Header", art.panel, new Rgba(0.36f, 0.27f, 0.78f), AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 110), ImageType.Sliced);
        header.pixelsPerUnitMultiplier = 1.2f;
        ui.title = GameScene.label(header.node, "Title", "", art.display, 40, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);

        var body = window.node;
        GameScene.label(body, "PlayersLabel", "Players", art.bold, 26, GameScene.textDark, AnchorPreset.TopCenter, new Vector2(0, -136), new Vector2(540, 36), TextAnchor.MiddleLeft);
        for (var p = 2; p <= 4; p++)
        {
            // The lambdas need their own copy: the loop variable is shared, and after the loop it
            // would be 5 for every button.
            var count = p;
            // Centres fall at -182, 0 and 182, so buttons 170 wide sit 12 apart.
            ui.choice(body, "Players" + p, p + " players", art, AnchorPreset.TopCenter, new Vector2((p - 3) * 182, -200), new Vector2(170, 70), GameScene.purple,
                () => ui.players == count, () => ui.players = count);
        }
        // Mode and colour each get a container, so refresh can hide label and choices together for
        // local play.
        ui.modeRow = body.createUIChild("ModeRow");
        ui.modeRow.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -250), new Vector2(560, 140));
        GameScene.label(ui.modeRow, "ModeLabel", "Mode", art.bold, 26, GameScene.textDark, AnchorPreset.TopCenter, new Vector2(0, -10), new Vector2(540, 36), TextAnchor.MiddleLeft);
        ui.choice(ui.modeRow, "Classic", "Classic", art, AnchorPreset.TopCenter, new Vector2(-138, -74), new Vector2(264, 70), GameScene.orange,
            () => ui.mode == GameMode.Classic, () => ui.mode = GameMode.Classic);
        ui.choice(ui.modeRow, "Magnate", "Magnate", art, AnchorPreset.TopCenter, new Vector2(138, -74), new Vector2(264, 70), GameScene.orange,
            () => ui.mode == GameMode.Magnate, () => ui.mode = GameMode.Magnate);
        ui.colourRow = body.createUIChild("ColourRow");
        ui.colourRow.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -394), new Vector2(560, 130));
        GameScene.label(ui.colourRow, "ColourLabel", "Your colour", art.bold, 26, GameScene.textDark, AnchorPreset.TopCenter, new Vector2(0, -10), new Vector2(540, 36), TextAnchor.MiddleLeft);
        for (var c = 0; c < 4; c++)
        {
            var index = c;
            // Offsets of -165, -55, 55 and 165 centre the four swatches.
            var swatch = GameScene.image(ui.colourRow, "Colour" + c, art.pawnWhite, Rgba.white, AnchorPreset.TopCenter, new Vector2((c - 1.5f) * 110, -62), new Vector2(64, 64));
            swatch.preserveAspect = true;
            swatch.node.addComponent<Button>().onClick.add(() =>
            {
                ui.colour = index;
                ui.refresh();
            });
            ui.choices.Add((swatch, () => ui.colour == index, TeamColor.of(c).mainColor));
        }
        ui.continueButton = GameScene.button(body, "ContinueButton", "Continue", art, new Rgba(0.25f, 0.62f, 1f), AnchorPreset.BottomCenter, new Vector2(0, 124), new Vector2(540, 76), 30, ui.continueSaved).node;
        GameScene.button(body, "PlayButton", "Play", art, GameScene.green, AnchorPreset.BottomCenter, new Vector2(-92, 30), new Vector2(356, 84), 36, ui.play);
        GameScene.button(body, "CloseButton", "Back", art, GameScene.red, AnchorPreset.BottomCenter, new Vector2(186, 30), new Vector2(168, 84), 30, ui.close);
        // Hidden until open, which also fills in the title left empty here.
        n.setActive(false);
        return ui;
    }

    private void choice(Node parent, string name, string caption, GameArt art, AnchorPreset preset, Vector2 pos, Vector2 size, Rgba colour, Func<bool> on, Action pick)
    {
        var b = GameScene.button(parent, name, caption, art, colour, preset, pos, size, 28, () =>
        {
            pick();
            refresh();
        });
        // Reads the colour before any refresh has dimmed it, since it becomes the reference for
        // the selected look.
        var img = b.node.getComponent<Image>()!;
        choices.Add((img, on, img.color));
    }
}
