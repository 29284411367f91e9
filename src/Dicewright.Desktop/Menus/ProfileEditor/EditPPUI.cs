using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Assets;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Content;
using Dicewright.Desktop.Services;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Panels;
using Dicewright.UIKit.Popups;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.ProfileEditor;

/// <summary>
/// The profile editor: the player's name and built-in avatar, checked here as the server checks
/// them, saved with <see cref="Function.EditProfile"/> and shown at once wherever the player appears.
/// </summary>
internal sealed class EditPPUI : Component
{
    public const string panelName = "EditProfile";
    public const string changeTimeKey = "username_change_time";

    /// <summary>A new name is taken once a day; the picture may change at any time.</summary>
    public const double nameChangeSeconds = 86400;

    /// <summary>The avatars a player may choose: the last ones belong to the computer players.</summary>
    public const int choosableAvatars = PlayerInfo.avatarCount - PlayerInfo.computerAvatarCount;

    public UIAnimator? editProfileSection;
    public Image? profilePictureDisplay;
    public InputField? inputField;
    public readonly List<Image> toggles = [];
    public string ppUrl = "";
    public AssetStore? assets;
    public Func<OrbitClient?> clientSource = () => OrbitClient.universal;
    public Func<double> now = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>After a saved edit: the header, the leaderboard and the open profile show the new name and picture.</summary>
    public Action saved = static () => { };

    private IPrefs? prefs => LUtils.prefs ?? ClientPlatform.prefs;

    /// <summary>
    /// What stops a save: null when it may go out, else the popup's title and text keys. A name
    /// change within a day of the last one waits; a new picture alone does not.
    /// </summary>
    public static (string title, string message)? problem(string name, string currentName, double lastChange, double now)
    {
        if (name.Length == 0)
            return ("_enterUsername", "_enterUsernamePlease");
        if (name.Length is < 4 or > 15)
            return ("_invalidUsername", "_maxCharacters");
        foreach (var c in name)
        {
            if (c is < ' ' or > '~' or '`')
                return ("_invalidUsername", "_usernameCharacters");
        }
        if (name[0] == ' ' || name[^1] == ' ')
            return ("_invalidUsername", "_usernameSpaces");
        if (name != currentName && lastChange > 0 && now - lastChange < nameChangeSeconds)
        {
            var hours = (int)Math.Ceiling((nameChangeSeconds - (now - lastChange)) / 3600);
            return ("_invalidUsername", "_nameChangeWait_" + Math.Max(hours, 1).ToString(CultureInfo.InvariantCulture));
        }
        return null;
    }

    /// <summary>The popup keys for a refusal from the server; its own texts are in English only.</summary>
    public static (string title, string message) serverRefusal(string? text)
        => text is not null && text.Contains("taken", StringComparison.OrdinalIgnoreCase)
            ? ("_invalidUsername", "_usernameTaken")
            : text is { Length: > 1 } && text[0] == '_' ? ("_error", text) : ("_invalidUsername", "_usernameRefused");

    public static EditPPUI build(Node menu, AssetStore assets)
    {
        var animator = MenuWidgets.window(menu, panelName, "_editProfile", assets, new Vector2(640, 980));
        var win = animator.node.findChild("Window")!;
        var ui = animator.node.addComponent<EditPPUI>();
        ui.editProfileSection = animator;
        ui.assets = assets;
        ui.profilePictureDisplay = MenuWidgets.ringedPicture(win, assets, new Vector2(36, -126), 150, 132);

        var caption = MenuWidgets.text(win, "NameCaption", "_yourName", assets.font(MenuArt.displayFont), 28, MenuArt.violet, AnchorPreset.TopLeft, new Vector2(210, -130), new Vector2(390, 40), TextAnchor.MiddleLeft);
        caption.node.rect!.pivot = new Vector2(0, 1);
        var field = MenuWidgets.image(win, "NameField", assets.sprite(AssetNames.panelInset), Rgba.white, AnchorPreset.TopLeft, new Vector2(210, -178), new Vector2(394, 84));
        field.node.rect!.pivot = new Vector2(0, 1);
        var shown = UIBuild.text(field.node, "Text", "", 34, UIKit.UISkin.textColor, assets.font(MenuArt.bodyFont), TextAnchor.MiddleLeft);
        shown.rectTransform.stretch(20, 6, 16, 6);
        shown.wrap = false;
        var input = field.node.addComponent<InputField>();
        input.textComponent = shown;
        // A few more than a name may hold, so an over-long name is refused, not cut.
        input.characterLimit = 20;
        ui.inputField = input;

        var pick = MenuWidgets.text(win, "AvatarCaption", "_chooseAvatar", assets.font(MenuArt.displayFont), 28, MenuArt.violet, AnchorPreset.TopCenter, new Vector2(0, -300), new Vector2(560, 40));
        pick.wrap = false;
        var view = MenuWidgets.image(win, "Avatars", assets.sprite(AssetNames.panelInset), new Rgba(0.93f, 0.9f, 1f), AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        view.rectTransform.stretch(30, 160, 30, 350);
        var (_, content) = MenuWidgets.scrollColumn(view.node, rowsSizeThemselves: false);
        Node? row = null;
        for (var i = 0; i < choosableAvatars; i++)
        {
            if (i % 5 == 0)
            {
                row = content.createUIChild("Row" + (i / 5));
                row.rect!.sizeDelta = new Vector2(0, 104);
            }
            var slot = MenuWidgets.image(row!, "Avatar" + i, assets.sprite("circle"), Rgba.clear, AnchorPreset.MiddleLeft, new Vector2(8 + ((i % 5) * 108), 0), new Vector2(100, 100));
            slot.node.rect!.pivot = new Vector2(0, 0.5f);
            var face = MenuWidgets.image(slot.node, "ProfilePicture", assets.sprite(GameAssets.avatarPrefix + i), Rgba.white, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(86, 86));
            face.raycastTarget = false;
            var index = i;
            slot.node.addComponent<Button>().onClick.add(() =>
            {
                SoundManager.manager?.playButtonClickSfx();
                ui.onEditAvatar(index);
            });
            ui.toggles.Add(slot);
        }
        var save = MenuWidgets.bigButton(win, "SaveButton", "_save", assets, MenuArt.green, AnchorPreset.BottomCenter, new Vector2(0, 40), new Vector2(320, 96), 36);
        save.onClick.add(() =>
        {
            SoundManager.manager?.playButtonClickSfx();
            ui.endEditingProfilePicture();
        });
        return ui;
    }

    /// <summary>Opens the editor on the player's current name and picture.</summary>
    public void open()
    {
        if (ClientPlayer.myInfo is not { } me || editProfileSection is null)
            return;
        if (inputField != null)
            inputField.text = me.uuid;
        ppUrl = me.profilePictureUrl ?? "";
        showChoice(avatarOf(ppUrl));
        editProfileSection.open();
        editProfileSection.node.setAsLastSibling();
    }

    // "ppIndex" + n is built-in avatar n; empty is avatar 0; anything else is no built-in one.
    public static int avatarOf(string url)
        => url.Length == 0 ? 0
            : url.StartsWith("ppIndex", StringComparison.Ordinal) && int.TryParse(url.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public void onEditAvatar(int index)
    {
        ppUrl = "ppIndex" + index.ToString(CultureInfo.InvariantCulture);
        showChoice(index);
    }

    private void showChoice(int index)
    {
        if (profilePictureDisplay != null && assets != null)
            profilePictureDisplay.sprite = assets.sprite(GameAssets.avatarPrefix + Math.Max(index, 0)) ?? profilePictureDisplay.sprite;
        for (var i = 0; i < toggles.Count; i++)
            toggles[i].color = i == index ? MenuArt.gold : Rgba.clear;
    }

    /// <summary>The save button: checked here first, then sent; nothing changed closes the editor.</summary>
    public void endEditingProfilePicture()
    {
        if (ClientPlayer.myInfo is not { } me)
            return;
        var name = inputField?.text ?? "";
        if (name == me.uuid && ppUrl == (me.profilePictureUrl ?? ""))
        {
            editProfileSection?.close();
            return;
        }
        if (problem(name, me.uuid, prefs?.get(changeTimeKey, 0.0) ?? 0, now()) is { } refused)
        {
            AlertPopup.showAlert(world, AlertType.Error, refused.title, refused.message, ["_ok"], [null]);
            return;
        }
        if (clientSource() is not { } client)
            return;
        client.mapResponseFor(Function.EditProfile, readData);
        nameWhenSent = me.uuid;
        WorkingScreen.show();
        client.sendData(Function.EditProfile, new JsonObject { ["new_uuid"] = name, ["pp_url"] = ppUrl }, [OrbitClientResult.ServerError]);
    }

    public void readData(OrbitClientResult result, Function function, JsonObject? answer)
    {
        WorkingScreen.hide();
        var me = ClientPlayer.myInfo;
        if (result != OrbitClientResult.Success || me is null)
        {
            if (inputField != null && me != null)
                inputField.text = me.uuid;
            if (result == OrbitClientResult.ServerError)
            {
                var (title, message) = serverRefusal(answer?["error"]?.GetValue<string>());
                AlertPopup.showAlert(world, AlertType.Error, title, message, ["_ok"], [null]);
            }
            return;
        }
        // The request client has taken the new name already.
        var nameChanged = me.uuid != nameWhenSent;
        me.profilePictureUrl = ppUrl;
        if (prefs is { } p)
        {
            if (nameChanged)
                p.set(changeTimeKey, (float)now());
            me.save(p, PlayerInfo.myInfoKey);
            p.flush();
        }
        AnalyticsHandler.LogEvent(EventCategory.player_profile, "edited_profile_success", null);
        AchievementsAndTasks.increment("edit_profile");
        AchievementsAndTasks.achievementsChanged?.Invoke();
        editProfileSection?.close();
        saved();
    }

    private string nameWhenSent = "";
}
