using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Assets;

/// <summary>A typeface that measures text at a size; drawing needs a <see cref="TtfFont"/>.</summary>
public abstract class Font(string name)
{
    public string name { get; } = name;

    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> units.</summary>
    public abstract Vector2 measure(string text, float size);

    /// <summary>Distance between two baselines at <paramref name="size"/>.</summary>
    public abstract float lineHeight(float size);

    public override string ToString() => $"Font({name})";
}
