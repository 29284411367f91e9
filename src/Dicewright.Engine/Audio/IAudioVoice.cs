namespace Dicewright.Engine.Audio;

/// <summary>One playing sound of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    bool isPlaying { get; }

    float volume { set; }

    void stop();
}
