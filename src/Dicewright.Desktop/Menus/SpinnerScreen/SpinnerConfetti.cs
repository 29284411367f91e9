/*
 * Animates a burst of image pieces that are made elsewhere and reused for each burst. A call to
 * play resets the age, gives each piece a random velocity and spin, and activates the node; update
 * then moves and fades the pieces until the lifetime is over and hides the node.
 */
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Menus.SpinnerScreen;

/// <summary>A burst of paper bits that fly up from the dice and fall while they fade.</summary>
internal sealed class SpinnerConfetti : Component
{
    public List<Image> pieces = [];
    public float lifetime = 2.2f;
    public float gravity = -900f;
    public Random random = new();

    /// <summary>
    /// Runs parallel to pieces: entry i moves piece i.
    /// </summary>
    private readonly List<(Vector2 velocity, float spin, Rgba color)> motion = [];
    private float age;

    public bool playing => node.activeSelf && age < lifetime;

    public void play()
    {
        age = 0;
        motion.Clear();
        foreach (var p in pieces)
        {
            // Straight up, give or take 0.95 radians (about 54 degrees).
            var angle = (MathF.PI / 2) + ((float)(random.NextDouble() - 0.5) * 1.9f);
            var speed = 520f + ((float)random.NextDouble() * 420f);
            // Alpha goes back to 1 because the last burst left the piece faded.
            motion.Add((new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, ((float)random.NextDouble() - 0.5f) * 720f, p.color with { a = 1 }));
            p.rectTransform.anchoredPosition = Vector2.Zero;
            p.node.localRotation = random.Next(0, 360);
        }
        node.setActive(true);
    }

    public void hide() => node.setActive(false);

    protected override void update()
    {
        var dt = clock.deltaTime;
        age += dt;
        if (age >= lifetime)
        {
            hide();
            return;
        }
        // Full until the last 0.6 seconds: at age 1.9 of 2.2 it is 0.5.
        var fade = Math.Clamp((lifetime - age) / 0.6f, 0f, 1f);
        for (var i = 0; i < pieces.Count && i < motion.Count; i++)
        {
            var (v, spin, color) = motion[i];
            v.Y += gravity * dt;
            // Air slows them, so they flutter down instead of dropping like stones.
            v *= 1f - (1.2f * dt);
            motion[i] = (v, spin, color);
            var p = pieces[i];
            p.rectTransform.anchoredPosition += v * dt;
            p.node.localRotation += spin * dt;
            p.color = color with { a = fade };
        }
    }
}
