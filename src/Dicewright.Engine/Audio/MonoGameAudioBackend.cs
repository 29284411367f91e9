using Microsoft.Xna.Framework.Audio;

namespace Dicewright.Engine.Audio;

/// <summary>Plays clips through MonoGame's sound effects (OpenAL).</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private MonoGameAudioBackend() { }

    public bool audible => true;

    /// <summary>
    /// The device's backend, or the silent one when the machine has no sound device or no audio
    /// library: the game then runs without sound instead of failing. <paramref name="reason"/> says why.
    /// </summary>
    public static IAudioBackend createOrSilent(out string? reason)
    {
        reason = null;
        try
        {
            // Touching the master volume initialises OpenAL; a missing device throws here.
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return new MonoGameAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException or InstancePlayLimitException)
        {
            reason = e.GetType().Name + ": " + e.Message;
            return new SilentAudioBackend();
        }
    }

    public AudioClip load(string name, Stream wav)
    {
        using var ms = new MemoryStream();
        wav.CopyTo(ms);
        var length = WavInfo.duration(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Position = 0;
        var effect = SoundEffect.FromStream(ms);
        return new AudioClip(name, length, effect);
    }

    public IAudioVoice? play(AudioClip clip, bool loop, float volume)
    {
        if (clip.native is not SoundEffect effect)
            return null;
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            return new Voice(instance);
        }
        catch (InstancePlayLimitException)
        {
            return null;
        }
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public bool isPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public float volume
        {
            set
            {
                if (!instance.IsDisposed)
                    instance.Volume = Math.Clamp(value, 0f, 1f);
            }
        }

        public void stop()
        {
            if (!instance.IsDisposed)
                instance.Stop();
        }

        public void Dispose() => instance.Dispose();
    }
}
