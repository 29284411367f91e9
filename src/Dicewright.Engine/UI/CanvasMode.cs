namespace Dicewright.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasMode
{
    /// <summary>Over the game's area, sized to the screen in canvas units; the canvas node must be a root.</summary>
    ScreenSpace,

    /// <summary>In the world, placed by its node and drawn by the camera with the sprites.</summary>
    WorldSpace,
}
