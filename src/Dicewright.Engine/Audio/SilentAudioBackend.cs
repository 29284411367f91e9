namespace Dicewright.Engine.Audio;

/// <summary>Used when there is no sound device: clips load (their lengths are kept) and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool audible => false;

    public AudioClip load(string name, Stream wav)
    {
        using var ms = new MemoryStream();
        wav.CopyTo(ms);
        return new AudioClip(name, WavInfo.duration(ms.GetBuffer().AsSpan(0, (int)ms.Length)), null);
    }

    public IAudioVoice? play(AudioClip clip, bool loop, float volume) => null;
}
