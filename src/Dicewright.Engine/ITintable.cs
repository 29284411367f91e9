namespace Dicewright.Engine;

/// <summary>Anything drawn with a tint colour (UI graphics, sprites, text meshes): what colour animations change.</summary>
public interface ITintable
{
    Rgba tint { get; set; }

    /// <summary>False once the element was destroyed (an animation of it ends).</summary>
    bool isAlive { get; }
}
