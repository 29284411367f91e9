namespace Dicewright.Engine.Audio;

/// <summary>A loaded sound: its name, length, and the backend's handle (null when silent).</summary>
public sealed class AudioClip(string name, TimeSpan duration, object? native)
{
    public string name { get; } = name;

    public TimeSpan duration { get; } = duration;

    internal object? native { get; } = native;

    public override string ToString() => $"AudioClip({name}, {duration.TotalSeconds:0.##} s)";
}
