using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.SpinnerScreen;

/// <summary>One of the spinner's dice: tumbles through random faces, then lands on the rolled one.</summary>
internal sealed class SpinnerDie : Component
{
    public Image face = null!;
    public AssetStore? assets;
    public float animationTime = 0.8f;
    public float frameTime = 0.07f;
    public Random random = new();

    /// <summary>The face the die shows, or lands on once the tumble ends.</summary>
    public int num { get; private set; } = 6;

    public bool animating { get; private set; }

    private float elapsed;
    private float sinceFace;

    public void roll(int n)
    {
        num = Math.Clamp(n, 1, 6);
        animating = true;
        elapsed = 0;
        sinceFace = 0;
    }

    public void show(int n)
    {
        num = Math.Clamp(n, 1, 6);
        animating = false;
        land();
    }

    protected override void update()
    {
        if (!animating)
            return;
        var dt = clock.deltaTime;
        elapsed += dt;
        sinceFace += dt;
        if (elapsed >= animationTime)
        {
            animating = false;
            land();
            return;
        }
        var t = elapsed / animationTime;
        // A hop: up and back while the faces flick by and the die turns.
        var s = 1f + (0.3f * MathF.Sin(MathF.PI * t));
        node.localScale = new Vector3(s, s, 1);
        node.localRotation = 360f * t * 1.5f;
        if (sinceFace >= frameTime)
        {
            sinceFace = 0;
            setFace(random.Next(1, 7));
        }
    }

    private void land()
    {
        node.localScale = Vector3.One;
        node.localRotation = 0;
        setFace(num);
    }

    private void setFace(int n)
    {
        if (assets?.sprite("die_" + n) is { } sprite)
            face.sprite = sprite;
    }
}
