namespace Dicewright.Engine.Audio;

/// <summary>The clips by name, one music channel and a pool of effect channels.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> clipsByName = new(StringComparer.Ordinal);
    private readonly List<AudioChannel> effectPool = [];

    internal AudioSystem(IAudioBackend backend, FrameClock clock, int effectChannels = 6)
    {
        this.backend = backend;
        this.clock = clock;
        music = new AudioChannel(this) { loop = true };
        for (var i = 0; i < effectChannels; i++)
            effectPool.Add(new AudioChannel(this));
    }

    public IAudioBackend backend { get; }

    internal FrameClock clock { get; }

    /// <summary>Factor applied to a channel's volume when it starts.</summary>
    public float masterVolume { get; set; } = 1f;

    public IReadOnlyDictionary<string, AudioClip> clips => clipsByName;

    /// <summary>The music channel (looping).</summary>
    public AudioChannel music { get; }

    /// <summary>The effect channels, in the order <see cref="playEffect"/> tries them.</summary>
    public IReadOnlyList<AudioChannel> effects => effectPool;

    /// <summary>A channel of its own (for an <see cref="AudioSource"/>).</summary>
    public AudioChannel createChannel() => new(this);

    /// <summary>Reads a WAV stream as the clip <paramref name="name"/>, replacing one of that name.</summary>
    public AudioClip load(string name, Stream wav)
    {
        var c = backend.load(name, wav);
        clipsByName[name] = c;
        return c;
    }

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? clip(string name) => clipsByName.GetValueOrDefault(name);

    /// <summary>Plays the named clip on the music channel, looping; an unknown name stops the music.</summary>
    public void playMusic(string name)
    {
        music.clip = clip(name);
        music.loop = true;
        music.play();
    }

    public void stopMusic() => music.stop();

    /// <summary>
    /// Plays the named clip on the first effect channel that is free, or on the first channel when
    /// all are busy; returns the channel, or null for an unknown clip.
    /// </summary>
    public AudioChannel? playEffect(string name)
    {
        var c = clip(name);
        if (c == null || effectPool.Count == 0)
            return null;
        var channel = effectPool.FirstOrDefault(e => !e.isPlaying) ?? effectPool[0];
        channel.clip = c;
        channel.loop = false;
        channel.play();
        return channel;
    }
}
