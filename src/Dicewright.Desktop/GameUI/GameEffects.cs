/*
 * Creates particle nodes for board effects and leaves them to run on their own. dot hangs a small
 * puff under a given parent, while zapAt and boostAt pass their colours, speeds and counts to
 * burst, which places a node directly in the world. Each node gets a SelfDestruct timed slightly
 * longer than its longest particle life. spark must be set before the first call.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>The short-lived board effects: trail dots, the zap burst and the boost burst; each removes itself.</summary>
internal sealed class GameEffects : Component
{
    public Sprite spark = null!;
    public Sprite? ring;
    /// <summary>
    /// Goes up by one per effect, so successive emitters do not share a seed.
    /// </summary>
    private int seed = 1;

    public void dot(Node parent, Vector3 local, Rgba color)
    {
        var n = parent.createChild("Dot");
        // Only x and y of the given position count; z is fixed relative to the parent.
        n.localPosition = local with { Z = -0.5f };
        var e = n.addComponent<ParticleEmitter>();
        e.sprites.Add(spark);
        e.seed = seed++;
        e.burst = 5;
        e.maxParticles = 8;
        e.speedMin = 0.2f;
        e.speedMax = 0.9f;
        e.sizeMin = 0.16f;
        e.sizeMax = 0.3f;
        e.lifetimeMin = 0.35f;
        e.lifetimeMax = 0.7f;
        e.gravity = Vector2.Zero;
        e.startColor = color;
        e.startColorAlt = color.scaledRgb(1.2f);
        e.endAlpha = 0;
        e.endSizeFactor = 0.3f;
        e.sortingOrder = 5;
        // Outlasts the longest particle life of 0.7, so no dot is cut off while fading.
        n.addComponent<SelfDestruct>().seconds = 0.8f;
    }

    public void zapAt(Vector3 world) => burst("Zap", world, 60, new Rgba(0.55f, 0.85f, 1f), new Rgba(1f, 1f, 0.55f), 4f, 9f, 1.2f);

    public void boostAt(Vector3 world) => burst("Boost", world, 45, new Rgba(1f, 0.75f, 0.2f), new Rgba(1f, 0.4f, 0.3f), 3f, 7f, 1f);

    private void burst(string name, Vector3 at, int count, Rgba a, Rgba b, float speedMin, float speedMax, float life)
    {
        var n = world.createNode(name);
        n.position = new Vector3(at.X, at.Y, -5);
        var e = n.addComponent<ParticleEmitter>();
        e.sprites.Add(spark);
        e.seed = seed++;
        e.burst = count;
        e.speedMin = speedMin;
        e.speedMax = speedMax;
        e.sizeMin = 0.2f;
        e.sizeMax = 0.45f;
        e.lifetimeMin = life * 0.5f;
        e.lifetimeMax = life;
        e.gravity = new Vector2(0, -3);
        e.startColor = a;
        e.startColorAlt = b;
        e.endAlpha = 0;
        e.endSizeFactor = 0.2f;
        e.sortingOrder = 40;
        // Particles live from half of life up to life: a zap's last 0.6 to 1.2 seconds and its
        // node goes at 1.4.
        n.addComponent<SelfDestruct>().seconds = life + 0.2f;
    }
}
