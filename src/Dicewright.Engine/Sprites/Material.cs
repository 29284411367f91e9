namespace Dicewright.Engine.Sprites;

/// <summary>A shared look for sprites and images: a tint that multiplies their own colour.</summary>
public sealed class Material(string name)
{
    public string name { get; set; } = name;

    public Rgba color { get; set; } = Rgba.white;

    /// <summary>A separate copy (changing it leaves the others alone).</summary>
    public Material copy() => new(name) { color = color };

    public override string ToString() => $"Material({name}, {color})";
}
