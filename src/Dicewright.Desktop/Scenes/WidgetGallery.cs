/*
 * Builds one static scene in a single pass, with no update code of its own: what moves or reacts
 * afterwards does so through the engine components added here. World nodes come first, then a
 * canvas whose blocks are placed by fixed offsets from its edges. The blocks don't depend on each
 * other, so one can be changed alone as long as it keeps clear of its neighbours. The list rows
 * are the exception to building directly: they are cloned from a hidden template and then filled
 * in.
 */
using Dicewright.Assets;
using Dicewright.Desktop.Content;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Scenes;

/// <summary>
/// A developer's scene (<c>--scene widgets</c>) showing every kind of engine element at once: fills,
/// slices, rich text with glyphs, toggles, a text field, a scrolling list of cloned rows, a row laid
/// out by its texts, a faded group, and world text and particles.
/// </summary>
internal static class WidgetGallery
{
    public const string sceneName = "Widgets";

    public static void build(World world, AssetStore assets)
    {
        var font = assets.requireFont(AssetNames.fontDisplay);
        var body = assets.requireFont(AssetNames.fontBodyBold);
        var panelSkin = assets.requireSprite(AssetNames.panel);
        var blue = assets.requireSprite(AssetNames.buttonBlue);
        var green = assets.requireSprite(AssetNames.buttonGreen);

        var cam = world.createNode("Main Camera");
        cam.tag = "MainCamera";
        cam.addComponent<OrthoCamera>().backgroundColor = new Rgba(0.2f, 0.24f, 0.45f);
        var mesh = world.createNode("WorldText");
        mesh.localPosition = new Vector3(0, -6.6f, 0);
        // The slight turn shows that world text follows its node's rotation.
        mesh.localRotation = 8;
        var tm = mesh.addComponent<TextMesh>();
        tm.font = font;
        tm.fontSize = 0.55f;
        tm.text = "World <color=#FFD54A>text</color> 120^";
        tm.outlineColor = new Rgba(0.1f, 0.1f, 0.3f);
        tm.outlineWidth = 3;
        var fx = world.createNode("Sparks");
        fx.localPosition = new Vector3(3, -5.6f, 0);
        var e = fx.addComponent<ParticleEmitter>();
        e.sprites.Add(assets.requireSprite(AssetNames.fxSparkle));
        // Looping at 40 particles per second with no burst gives a steady stream, unlike the
        // single burst of confetti on the start screen.
        e.loop = true;
        e.rate = 40;
        e.burst = 0;
        e.gravity = new Vector2(0, -2);
        e.startColor = new Rgba(1f, 0.85f, 0.3f);
        e.startColorAlt = new Rgba(1f, 0.5f, 0.3f);

        var canvas = world.createUINode("MainCanvas");
        canvas.addComponent<Canvas>();
        // The inner size of 52 is larger than the label's own 36, so the line mixes two text
        // sizes.
        var title = Ui.label(canvas, "Title", "<color=#FFD54A>Rich</color> <size=52>text</size>, 250^ and *12", font, 36, Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -40), new Vector2(680, 70));
        title.shadowColor = new Rgba(0, 0, 0, 0.3f);

        // Fills.
        var ring = Ui.image(canvas, "Ring", assets.requireSprite(AssetNames.timerRing), new Rgba(0.2f, 0.75f, 0.4f), AnchorPreset.TopLeft, new Vector2(30, -130), new Vector2(120, 120), ImageType.Filled);
        ring.fillMethod = FillMethod.Radial360;
        // A fill of 0.7 on the radial method covers 252 of 360 degrees.
        ring.fillAmount = 0.7f;
        // With no sprite the fill is plain colour. An amount of 0.6 shows 144 of the bar's 240
        // units, and it keeps the default fill method.
        var bar = Ui.image(canvas, "Bar", null, new Rgba(0.25f, 0.55f, 0.95f), AnchorPreset.TopLeft, new Vector2(180, -130), new Vector2(240, 40), ImageType.Filled);
        bar.fillAmount = 0.6f;
        var column = Ui.image(canvas, "Column", null, new Rgba(0.93f, 0.3f, 0.3f), AnchorPreset.TopLeft, new Vector2(450, -130), new Vector2(40, 120), ImageType.Filled);
        column.fillMethod = FillMethod.Vertical;
        // Shows 48 of the column's 120 units.
        column.fillAmount = 0.4f;
        Ui.image(canvas, "Panel", panelSkin, Rgba.white, AnchorPreset.TopLeft, new Vector2(520, -130), new Vector2(170, 120), ImageType.Sliced);

        // Tabs.
        var tabs = canvas.createUIChild("Tabs");
        tabs.rect!.place(AnchorPreset.TopCenter, new Vector2(0, -280), new Vector2(660, 80));
        var row = tabs.addComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.childControlWidth = true;
        row.childControlHeight = true;
        // The shared group ties the tabs together, so that choosing one clears the others.
        var group = tabs.addComponent<ToggleGroup>();
        // Select pairs each name with its index, which names the node and picks the tab that
        // starts on.
        foreach (var (name, i) in new[] { "Daily", "Weekly", "All time" }.Select((n, i) => (n, i)))
        {
            var bg = Ui.image(tabs, "Tab" + i, blue, Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(200, 80), ImageType.Sliced);
            var t = bg.node.addComponent<Toggle>();
            var on = Ui.image(bg.node, "On", assets.requireSprite(AssetNames.buttonOrange), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
            // The overlay covers the whole tab, so it must let presses through to the tab behind
            // it, which holds the toggle.
            on.raycastTarget = false;
            t.graphic = on;
            t.group = group;
            // Index 1, "Weekly", starts selected. The graphic and group are assigned first, so
            // they are in place when the state is set.
            t.isOn = i == 1;
            Ui.label(bg.node, "Text", name, font, 30, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        }

        // Text field.
        var fieldBg = Ui.image(canvas, "NameField", assets.requireSprite(AssetNames.panelInset), Rgba.white, AnchorPreset.TopCenter, new Vector2(0, -380), new Vector2(660, 80), ImageType.Sliced);
        var field = fieldBg.node.addComponent<InputField>();
        var typed = Ui.label(fieldBg.node, "Text", "", body, 30, new Rgba(0.15f, 0.18f, 0.35f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        typed.node.rect!.stretch(24, 0, 24, 0);
        var hint = Ui.label(fieldBg.node, "Placeholder", "Type a name <b>(shown as typed)</b>", body, 30, new Rgba(0.5f, 0.52f, 0.62f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        hint.node.rect!.stretch(24, 0, 24, 0);
        // The field works on these two labels, so both are created before they are attached. They
        // share the same insets, so typed text begins where the hint did.
        field.textComponent = typed;
        field.placeholder = hint;
        field.characterLimit = 16;
        // This value is 22 characters long and contains tags, so it tries both the limit of 16 and
        // the handling of markup in typed text.
        field.text = "<color=red>Ann</color>";

        // A scrolling list of rows cloned from a template.
        var view = Ui.image(canvas, "Scroll", panelSkin, new Rgba(1, 1, 1, 0.9f), AnchorPreset.TopLeft, new Vector2(30, -480), new Vector2(400, 460), ImageType.Sliced);
        var viewport = view.node.createUIChild("Viewport");
        // Insets of 12 leave 400 - 24 = 376 units across, the width given to the row template.
        viewport.rect!.stretch(12, 12, 12, 12);
        // Cuts off rows that scroll outside the viewport.
        viewport.addComponent<RectMask>();
        var content = viewport.createUIChild("Content");
        // The content starts with no height; the size fitter below sets it from the rows.
        content.rect!.place(AnchorPreset.StretchTop, Vector2.Zero, Vector2.Zero);
        var list = content.addComponent<VerticalLayoutGroup>();
        list.spacing = 8;
        list.childControlWidth = true;
        list.childForceExpandHeight = false;
        // Twelve rows of 72 with 11 gaps of 8 need 952 units, while the viewport shows 460 - 24 =
        // 436, so the list has something to scroll.
        content.addComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = view.node.addComponent<ScrollView>();
        scroll.viewport = viewport.rect;
        scroll.content = content.rect;
        var template = Ui.image(content, "Row", panelSkin, new Rgba(0.9f, 0.93f, 1f), AnchorPreset.TopLeft, Vector2.Zero, new Vector2(376, 72), ImageType.Sliced);
        template.pixelsPerUnitMultiplier = 1.6f;
        var frame = Ui.image(template.node, "ImageMask", assets.requireSprite(AssetNames.avatarMask), Rgba.white, AnchorPreset.MiddleLeft, new Vector2(10, 0), new Vector2(56, 56));
        // The mask sprite gives the avatar its outline but is not drawn itself.
        frame.node.addComponent<Mask>().showMaskGraphic = false;
        Ui.image(frame.node, "Avatar", assets.sprite(GameAssets.avatarPrefix + "0"), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var rowText = Ui.label(template.node, "Name", "", body, 26, new Rgba(0.15f, 0.18f, 0.35f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
        rowText.node.rect!.stretch(80, 0, 10, 0);
        // The template is hidden before it is cloned, so each copy starts hidden, is filled in,
        // and only then shown. The template itself stays in the content as an inactive child.
        template.node.setActive(false);
        for (var i = 0; i < 12; i++)
        {
            var copy = template.node.clone();
            copy.name = "Player" + i;
            // The number in angle brackets looks like a tag, such as <37> for i = 1, so it goes in
            // through setLiteral and not through text. The paths given to find must match the node
            // names in the template, or the lookup fails here.
            copy.find("Name")!.getComponent<Text>()!.setLiteral($"Player {i + 1}  <{(i * 37) % 100}>");
            // Steps through the avatars five at a time; the remainder keeps the index between 0
            // and avatarCount - 1.
            copy.find("ImageMask/Avatar")!.getComponent<Image>()!.sprite = assets.sprite(GameAssets.avatarPrefix + (i * 5 % AssetNames.avatarCount));
            copy.setActive(true);
        }

        // Buttons as wide as their words.
        var words = canvas.createUIChild("Words");
        // The width of 0 is only a start, since the fitter below sets both sides from the buttons.
        words.rect!.place(AnchorPreset.TopRight, new Vector2(-30, -480), new Vector2(0, 70));
        var wrow = words.addComponent<VerticalLayoutGroup>();
        wrow.spacing = 10;
        wrow.childControlWidth = true;
        // Heights aren't controlled, so each button keeps its 70 units; three of them with two
        // gaps of 10 make 230.
        wrow.childControlHeight = false;
        wrow.childForceExpandHeight = false;
        // Without forced expansion each button keeps its own preferred width, and the alignment
        // below lines them up on the right.
        wrow.childForceExpandWidth = false;
        wrow.childAlignment = TextAnchor.UpperRight;
        var fit = words.addComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.PreferredSize;
        foreach (var w in new[] { "Hi!", "Good luck", "Well played!" })
        {
            var b = Ui.image(words, w, green, Rgba.white, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(100, 70), ImageType.Sliced);
            var t = Ui.label(b.node, "Text", w, font, 28, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            // The label already has its text, font and size, so its preferred width can be read
            // here. The extra 50 leaves 25 on each side: a word 90 wide gives a button of 140.
            b.node.addComponent<LayoutElement>().preferredWidth = t.preferredWidth + 50;
        }

        // A faded group.
        var faded = canvas.createUIChild("Faded");
        faded.rect!.place(AnchorPreset.TopRight, new Vector2(-30, -760), new Vector2(240, 120));
        // The alpha applies to the whole group, so the image and label below keep their own opaque
        // white and still appear faded.
        faded.addComponent<CanvasGroup>().alpha = 0.45f;
        Ui.image(faded, "Bg", assets.requireSprite(AssetNames.buttonPurple), Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        Ui.label(faded, "Text", "Faded 45%", font, 30, Rgba.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
    }
}
