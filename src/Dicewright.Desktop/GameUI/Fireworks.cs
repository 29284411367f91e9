/*
 * Plays repeated bursts of UI sparks that fly out, slow down, fall and fade. play only resets the
 * timer and counters; update then calls burst whenever burstEvery seconds have passed, and moves
 * the sparks held in live. take supplies an Image from pool or makes a new one, and recycle puts
 * it back when its life ends or stop is called, so a long show reuses its nodes. GameOverUI
 * activates the node before play and calls stop before deactivating it.
 */
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// Fireworks and confetti on the screen layer: bursts of sparks from a few points high on the
/// screen, falling and fading, and paper strips drifting down; drawn as images so they sit over
/// the board and under the panel's window.
/// </summary>
internal sealed class Fireworks : Component
{
    public Sprite spark = null!;
    public Rgba[] colors = [];
    public int sparksPerBurst = 28;
    public float burstEvery = 0.55f;
    private readonly List<(Image img, Vector2 v, float age, float life)> live = [];
    private readonly Stack<Image> pool = new();
    private Random random = new(3);
    private float sinceBurst;
    private bool playing;
    private int burstIndex;

    public void play()
    {
        // Reseeding gives each show the same sequence of burst places, angles and speeds.
        random = new Random(3);
        playing = true;
        // A full timer makes the first burst come on the next update instead of burstEvery seconds
        // later.
        sinceBurst = burstEvery;
        burstIndex = 0;
    }

    public void stop()
    {
        playing = false;
        // Backwards, because recycle removes entry i and would shift entries not yet visited.
        for (var i = live.Count - 1; i >= 0; i--)
            recycle(i);
    }

    private Image take()
    {
        if (pool.Count > 0)
        {
            var p = pool.Pop();
            p.node.setActive(true);
            return p;
        }
        var n = node.createUIChild("Spark");
        var img = n.addComponent<Image>();
        img.sprite = spark;
        img.raycastTarget = false;
        return img;
    }

    private void recycle(int i)
    {
        var img = live[i].img;
        img.node.setActive(false);
        pool.Push(img);
        live.RemoveAt(i);
    }

    private void burst()
    {
        var size = node.rect!.size;
        // The remainder minus one cycles through left, centre and right: at a width of 1000 that
        // is -320, 0 and 320, each shifted by up to 40.
        var x = ((burstIndex % 3) - 1) * size.X * 0.32f + (float)((random.NextDouble() - 0.5) * 80);
        var y = (size.Y * 0.5f) - 140 - (float)(random.NextDouble() * 120);
        var color = colors.Length == 0 ? Rgba.white : colors[burstIndex % colors.Length];
        burstIndex++;
        for (var i = 0; i < sparksPerBurst; i++)
        {
            var img = take();
            var a = (float)(i * MathF.Tau / sparksPerBurst) + (float)random.NextDouble() * 0.2f;
            var sp = 260 + (float)(random.NextDouble() * 160);
            var s = 12 + (float)(random.NextDouble() * 10);
            img.node.rect!.place(AnchorPreset.MiddleCenter, new Vector2(x, y), new Vector2(s, s));
            img.color = Rgba.lerp(color, Rgba.white, (float)random.NextDouble() * 0.35f);
            live.Add((img, new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp, 0, 1.1f + (float)(random.NextDouble() * 0.5)));
        }
    }

    protected override void update()
    {
        var dt = clock.deltaTime;
        if (playing)
        {
            sinceBurst += dt;
            if (sinceBurst >= burstEvery)
            {
                sinceBurst = 0;
                burst();
            }
        }
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var (img, v, age, life) = live[i];
            age += dt;
            if (age >= life)
            {
                recycle(i);
                continue;
            }
            // Drag first, then gravity: at dt 0.1 a velocity of (100, 0) becomes (84, -26).
            v = new Vector2(v.X * (1 - (1.6f * dt)), (v.Y * (1 - (1.6f * dt))) - (260 * dt));
            var r = img.node.rect!;
            r.anchoredPosition += v * dt;
            img.color = img.color.withAlpha(1 - (age / life));
            // The tuple read above is a copy, so the new velocity and age must be written back.
            live[i] = (img, v, age, life);
        }
    }
}
