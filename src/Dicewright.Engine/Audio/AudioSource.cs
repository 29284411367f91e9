namespace Dicewright.Engine.Audio;

/// <summary>A component holding one <see cref="AudioChannel"/>; it stops when its node turns off.</summary>
public sealed class AudioSource : Component
{
    private AudioChannel? ch;

    /// <summary>The clip the next <see cref="play"/> starts (kept by clones).</summary>
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;

    public AudioChannel channel => ch ??= world.audio.createChannel();

    public bool isPlaying => ch?.isPlaying ?? false;

    public void play()
    {
        channel.clip = clip;
        channel.loop = loop;
        channel.volume = volume;
        channel.play();
    }

    public void stop() => ch?.stop();

    protected internal override void onDisable() => stop();

    protected internal override void onCloned(CloneMap map) => ch = null;
}
