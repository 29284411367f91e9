using Dicewright.Engine.Assets;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Sprites;

/// <summary>
/// Emits sprites that fly, spin, fall, shrink and fade: a stream (<see cref="rate"/> per second)
/// for <see cref="duration"/> seconds, looping or not, and/or a burst at start. Particles live in
/// world space once emitted; the emitter updates them in game time.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public List<Sprite> sprites = [];
    public bool playOnAwake = true;
    public bool loop;
    public float duration = 1f;
    public float rate;
    public int burst = 20;
    public int maxParticles = 300;
    public float lifetimeMin = 0.6f, lifetimeMax = 1.2f;
    public float speedMin = 1f, speedMax = 3f;
    public float sizeMin = 0.1f, sizeMax = 0.25f;
    public float spinMin = -180f, spinMax = 180f;

    /// <summary>Direction of emission in degrees (90 is up) and the spread around it.</summary>
    public float direction = 90f;
    public float spread = 360f;

    /// <summary>Particles start within this radius of the node.</summary>
    public float radius;
    public Vector2 gravity = new(0, -4f);
    public Rgba startColor = Rgba.white;

    /// <summary>Second colour: each particle starts at a random blend between the two.</summary>
    public Rgba startColorAlt = Rgba.white;
    public float endAlpha;
    public float endSizeFactor = 0.5f;
    public int sortingOrder = 10;

    /// <summary>Seed of the emitter's own random source (set per copy for varied effects).</summary>
    public int seed = 12345;

    private Particle[] particles = [];
    private int live;
    private float elapsed;
    private float pending;
    private bool playing;
    private Random random = new(12345);

    public bool isPlaying => playing || live > 0;

    public int particleCount => live;

    /// <summary>The live particles (for drawing).</summary>
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, live);

    protected internal override void awake() => random = new Random(seed);

    // Started on the first frame rather than on creation, so settings made right after adding the emitter apply.
    protected internal override void start()
    {
        if (playOnAwake)
            play();
    }

    /// <summary>Starts (again): the burst goes out now, the stream follows.</summary>
    public void play()
    {
        playing = true;
        elapsed = 0;
        pending = 0;
        emit(burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void stop() => playing = false;

    public void clear() => live = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void emit(int count)
    {
        if (!hasNode || count <= 0)
            return;
        if (particles.Length < maxParticles)
            Array.Resize(ref particles, maxParticles);
        var origin = node.position;
        var scale = MathF.Abs(node.lossyScale.X);
        for (var i = 0; i < count && live < maxParticles; i++)
        {
            var angle = MathHelper.ToRadians(direction + node.rotation + ((range(-0.5f, 0.5f)) * spread));
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var offsetAngle = range(0, MathF.Tau);
            var offset = new Vector2(MathF.Cos(offsetAngle), MathF.Sin(offsetAngle)) * range(0, radius) * scale;
            particles[live++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + offset,
                velocity = dir * range(speedMin, speedMax) * scale,
                rotation = range(0, 360),
                angularVelocity = range(spinMin, spinMax),
                size = range(sizeMin, sizeMax) * scale,
                age = 0,
                lifetime = MathF.Max(0.01f, range(lifetimeMin, lifetimeMax)),
                startColor = Rgba.lerp(startColor, startColorAlt, (float)random.NextDouble()),
                spriteIndex = sprites.Count == 0 ? 0 : random.Next(sprites.Count),
            };
        }
    }

    private float range(float a, float b) => a + ((float)random.NextDouble() * (b - a));

    protected internal override void update()
    {
        var dt = clock.deltaTime;
        if (playing)
        {
            elapsed += dt;
            if (rate > 0)
            {
                pending += rate * dt;
                var n = (int)pending;
                pending -= n;
                emit(n);
            }
            if (elapsed >= duration)
            {
                if (loop)
                {
                    elapsed -= duration;
                    emit(burst);
                }
                else
                    playing = false;
            }
        }
        var i = 0;
        while (i < live)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Rgba colorOf(in Particle p)
    {
        var t = p.age / p.lifetime;
        return p.startColor with { a = p.startColor.a * (1 + ((endAlpha - 1) * t)) };
    }

    /// <summary>The size of a particle at its age.</summary>
    public float sizeOf(in Particle p) => p.size * (1 + ((endSizeFactor - 1) * (p.age / p.lifetime)));

    protected internal override void onCloned(CloneMap map)
    {
        particles = [];
        live = 0;
        playing = false;
        random = new Random(seed);
    }
}
