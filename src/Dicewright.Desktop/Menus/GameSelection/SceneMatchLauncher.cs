using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.Menus.GameSelection;

/// <summary>
/// Hands a match to a game screen that is a scene of its own: loading that scene replaces the
/// menu, and the screen picks up <see cref="BoardLogic.currentGame"/> when it starts.
/// </summary>
internal sealed class SceneMatchLauncher(World world, string gameSceneName, string? menuSceneName = null) : IMatchLauncher
{
    public void showMatch(BoardLogic match)
    {
        BoardLogic.currentGame = match;
        world.loadScene(gameSceneName);
    }

    // The game scene is built at the start of the next frame; what goes on top of it waits for that.
    public void whenShown(Action action)
    {
        void built(Scene old, Scene now)
        {
            world.activeSceneChanged -= built;
            if (now.name == gameSceneName)
                action();
        }
        world.activeSceneChanged += built;
    }

    public void stopMusic() => SoundManager.manager?.stopMusic();

    public void openMenu()
    {
        if (menuSceneName != null && world.activeScene.name != menuSceneName)
            world.loadScene(menuSceneName);
    }
}
