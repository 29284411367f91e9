/*
 * Checks the static helpers of EditPPUI as plain functions, with no scene or server. The current
 * time is passed in as an argument, so the results don't depend on the clock.
 */
using Dicewright.Desktop.Menus.ProfileEditor;

namespace Dicewright.Desktop.Tests.Menus;

/// <summary>The editor's checks before anything is sent, and how a server refusal is put to the player.</summary>
public sealed class ProfileEditorTests
{
    /// <summary>
    /// In seconds, like the last change it is compared with.
    /// </summary>
    private const double now = 1_800_000_000;

    /// <summary>
    /// Names of 3 and 16 characters fall just outside the allowed length. A name change needs 24
    /// hours (86400 seconds) since the last one, and the wait is given in hours rounded up: after
    /// 3600 seconds 23 remain, and after 86399 the one second left still reads as 1.
    /// </summary>
    [Theory]
    [InlineData("", "Guest12345", 0, "_enterUsername", "_enterUsernamePlease")]
    [InlineData("abc", "Guest12345", 0, "_invalidUsername", "_maxCharacters")]
    [InlineData("abcdefghijklmnop", "Guest12345", 0, "_invalidUsername", "_maxCharacters")]
    [InlineData("नमस्ते दोस्त", "Guest12345", 0, "_invalidUsername", "_usernameCharacters")]
    [InlineData("back`tick", "Guest12345", 0, "_invalidUsername", "_usernameCharacters")]
    [InlineData(" Meera", "Guest12345", 0, "_invalidUsername", "_usernameSpaces")]
    [InlineData("Meera Plays", "Guest12345", now - 3600, "_invalidUsername", "_nameChangeWait_23")]
    [InlineData("Meera Plays", "Guest12345", now - 86399, "_invalidUsername", "_nameChangeWait_1")]
    public void refused_before_sending(string name, string current, double lastChange, string title, string message)
        => Assert.Equal((title, message), EditPPUI.problem(name, current, lastChange, now));

    /// <summary>
    /// These are the accepted edges: 4 and 15 characters, and exactly 86400 seconds since the last
    /// change.
    /// </summary>
    [Theory]
    [InlineData("abcd", "Guest12345", 0)]
    [InlineData("abcdefghijklmno", "Guest12345", 0)]
    [InlineData("Meera Plays", "Guest12345", now - 86400)]
    // The same name with another picture is not a name change.
    [InlineData("Guest12345", "Guest12345", now - 60)]
    public void sent(string name, string current, double lastChange)
        => Assert.Null(EditPPUI.problem(name, current, lastChange, now));

    [Theory]
    [InlineData("That user name is taken", "_usernameTaken")]
    [InlineData("A user name has 4 to 15 characters", "_usernameRefused")]
    [InlineData(null, "_usernameRefused")]
    public void a_server_refusal_is_shown_in_the_players_language(string? text, string message)
        => Assert.Equal(message, EditPPUI.serverRefusal(text).message);

    /// <summary>
    /// An empty url counts as avatar 0, a ppIndex name yields its number, and another address gives
    /// -1, so no avatar is marked.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("ppIndex0", 0)]
    [InlineData("ppIndex49", 49)]
    [InlineData("https://pictures.example/p.png", -1)]
    public void the_avatar_marked_when_the_editor_opens(string url, int avatar)
        => Assert.Equal(avatar, EditPPUI.avatarOf(url));
}
