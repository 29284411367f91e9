using Dicewright.Engine.Assets;

namespace Dicewright.Engine.UI;

/// <summary>A sprite in a UI rectangle: plain, sliced (nine parts) or filled; without a sprite a plain tinted rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 or 1: the side a horizontal or vertical fill starts from.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>Scales a sliced sprite's border: 2 draws the corners half as big.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    private float fill = 1f;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void setNativeSize()
    {
        if (sprite != null)
            rectTransform.size = new Microsoft.Xna.Framework.Vector2(sprite.width, sprite.height);
    }
}
