/*
 * Checks how AppOptions.parse picks the opening scene: MainMenu without arguments, the named scene
 * after --scene, and an ArgumentException quoting the name when the scene is unknown.
 */
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class SceneOptionTests
{
    [Theory]
    [InlineData(new string[0], "MainMenu")]
    [InlineData(new[] { "--scene", "Start" }, "Start")]
    [InlineData(new[] { "--scene", "MainMenu" }, "MainMenu")]
    public void The_game_opens_on_the_main_menu_unless_told(string[] args, string scene)
        => Assert.Equal(scene, AppOptions.parse(args).scene);

    [Fact]
    public void An_unknown_scene_is_refused_with_its_name()
        => Assert.Contains("'Board'", Assert.Throws<ArgumentException>(() => AppOptions.parse(["--scene", "Board"])).Message, StringComparison.Ordinal);
}
