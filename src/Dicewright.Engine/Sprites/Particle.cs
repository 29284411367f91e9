/*
 * Mutable per-particle state that ParticleEmitter fills in emit and ages in place in update; size
 * stays the starting size.
 */
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Sprites;

/// <summary>One live particle of an emitter.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float rotation;
    public float angularVelocity;
    public float size;
    public float age;
    public float lifetime;
    public Rgba startColor;
    public int spriteIndex;
}
