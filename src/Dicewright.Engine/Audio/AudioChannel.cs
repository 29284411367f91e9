namespace Dicewright.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Without a sound device it still counts as playing for the clip's
/// length, so code that looks for a free channel behaves the same on every machine.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioSystem system;
    private IAudioVoice? voice;
    private double silentUntil;

    internal AudioChannel(AudioSystem system) => this.system = system;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>True from <see cref="play"/> until the clip ends or <see cref="stop"/>.</summary>
    public bool isPlaying
    {
        get
        {
            if (voice != null)
                return voice.isPlaying;
            return clip != null && system.clock.realTime < silentUntil;
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning, cutting off what this channel played before.</summary>
    public void play()
    {
        stop();
        if (clip == null)
            return;
        voice = system.backend.play(clip, loop, volume * system.masterVolume);
        silentUntil = voice != null ? 0 : (loop ? double.MaxValue : system.clock.realTime + clip.duration.TotalSeconds);
    }

    public void stop()
    {
        voice?.stop();
        voice?.Dispose();
        voice = null;
        silentUntil = 0;
    }
}
