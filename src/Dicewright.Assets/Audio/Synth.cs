namespace Dicewright.Assets.Audio;

/// <summary>
/// A tiny additive synthesiser: notes with envelopes and pitch slides, filtered noise, mixed into
/// one buffer. With <see cref="wrap"/> set, whatever rings past the end comes back in at the start,
/// which makes a loop seamless.
/// </summary>
internal sealed class Synth(double seconds, int seed, bool wrap = false)
{
    public const int rate = WavFile.sampleRate;

    public readonly float[] buffer = new float[(int)Math.Round(seconds * rate)];
    private readonly bool wrap = wrap;
    private uint noiseState = (uint)seed * 2654435761u + 1u;

    public enum Wave { Sine, Triangle, Square, Saw }

    public static double midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A note: attack to full level, then an exponential decay, and a short release at the end.</summary>
    public void tone(double start, double length, double freq, double amp, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 0.0, double freqEnd = 0, double vibrato = 0, double release = 0.02, double harmonics = 0)
    {
        var n = (int)(length * rate);
        var first = (int)(start * rate);
        // Slides and decays advance by a constant factor per sample instead of a power per sample.
        var slide = freqEnd > 0 ? Math.Pow(freqEnd / freq, 1.0 / Math.Max(n, 1)) : 1.0;
        var fade = decay > 0 ? Math.Exp(-1.0 / (decay * rate)) : 1.0;
        var attackSamples = Math.Max(1, (int)(attack * rate));
        var releaseSamples = Math.Max(1, (int)(release * rate));
        var f = freq;
        var level = 1.0;
        var phase = 0.0;
        const float tau = 2 * MathF.PI;
        for (var i = 0; i < n; i++)
        {
            var step = f;
            if (vibrato > 0)
            {
                var t = (double)i / rate;
                step *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.15);
            }
            phase += step / rate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
            }
            var p = (float)phase;
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(tau * p),
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                // Band-limited enough for our pitches: a few odd harmonics instead of a hard edge.
                Wave.Square => MathF.Sin(tau * p) + MathF.Sin(3 * tau * p) / 3 + MathF.Sin(5 * tau * p) / 5,
                _ => MathF.Sin(tau * p) - MathF.Sin(2 * tau * p) / 2 + MathF.Sin(3 * tau * p) / 3 - MathF.Sin(4 * tau * p) / 4,
            };
            if (harmonics > 0)
            {
                v += (float)harmonics * (MathF.Sin(2 * tau * p) + 0.5f * MathF.Sin(3 * tau * p));
            }
            var envelope = level;
            if (i < attackSamples)
            {
                envelope *= (double)i / attackSamples;
            }
            else
            {
                level *= fade;
            }
            var left = n - i;
            if (left < releaseSamples)
            {
                envelope *= (double)left / releaseSamples;
            }
            add(first + i, (float)(v * amp * envelope));
            f *= slide;
        }
    }

    /// <summary>Noise through a one-pole low-pass (cutoff) and high-pass (floor), for clicks, hats and whooshes.</summary>
    public void noise(double start, double length, double amp, double cutoff, double floor = 0,
        double attack = 0.001, double decay = 0.0, double release = 0.005)
    {
        var n = (int)(length * rate);
        var first = (int)(start * rate);
        var a = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
        var b = floor > 0 ? 1 - Math.Exp(-2 * Math.PI * floor / rate) : 0;
        double low = 0, lowFloor = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / rate;
            low += a * (nextNoise() - low);
            lowFloor += b * (low - lowFloor);
            var v = low - lowFloor;
            add(first + i, (float)(v * amp * envelope(t, length, attack, decay, release)));
        }
    }

    private static double envelope(double t, double length, double attack, double decay, double release)
    {
        var level = t < attack ? t / attack : 1.0;
        if (decay > 0)
        {
            level *= Math.Exp(-(t - Math.Min(t, attack)) / decay);
        }
        var tail = length - t;
        if (tail < release)
        {
            level *= Math.Max(0, tail / release);
        }
        return level;
    }

    private void add(int index, float value)
    {
        if (wrap)
        {
            index %= buffer.Length;
        }
        if ((uint)index < (uint)buffer.Length)
        {
            buffer[index] += value;
        }
    }

    private double nextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>Scales the mix to the given peak, and fades the very ends of a one-shot clip so it never clicks.</summary>
    public float[] finish(float peak = 0.85f)
    {
        var max = buffer.Max(MathF.Abs);
        if (max > 0)
        {
            var scale = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= scale;
            }
        }
        if (!wrap)
        {
            var fade = Math.Min(buffer.Length / 4, rate / 200);
            for (var i = 0; i < fade; i++)
            {
                var g = (float)i / fade;
                buffer[i] *= g;
                buffer[^(i + 1)] *= g;
            }
        }
        return buffer;
    }
}
