namespace Dicewright.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: corners kept, edges and centre stretched (panels, buttons).</summary>
    Sliced,

    /// <summary>Only <see cref="Image.fillAmount"/> of the sprite, by <see cref="Image.fillMethod"/>.</summary>
    Filled,
}
