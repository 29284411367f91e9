namespace Dicewright.Engine.Audio;

/// <summary>The sound device, or its silent stand-in.</summary>
public interface IAudioBackend
{
    /// <summary>False when sounds are not heard (no device).</summary>
    bool audible { get; }

    /// <summary>Reads a RIFF WAV stream into a clip; a silent backend still reads the length.</summary>
    AudioClip load(string name, Stream wav);

    /// <summary>Starts <paramref name="clip"/>; null when nothing can be heard.</summary>
    IAudioVoice? play(AudioClip clip, bool loop, float volume);
}
