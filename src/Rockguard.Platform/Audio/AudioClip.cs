namespace Rockguard.Platform;

/// <summary>
/// A mono sound held as samples in [-1, 1]. The game's sounds are synthesised at start-up with the
/// factory helpers (tones, sweeps, noise, silence) and joined or layered into longer pieces such as the
/// music loop.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Longest clip the helpers make; a longer request is a mistake, not a sound.</summary>
    public const float MaximumSeconds = 600f;

    // Fade in and out over a few milliseconds so notes start and stop without a click.
    private const float EdgeSeconds = 0.004f;

    /// <summary>A clip over existing samples (kept, not copied).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Mono samples in [-1, 1].</summary>
    public float[] Samples { get; }

    public int SampleCount => Samples.Length;

    /// <summary>Duration in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A steady tone; <paramref name="decay"/> (per second) above zero makes it die away like a pluck.</summary>
    public static AudioClip Tone(
        string name,
        float frequency,
        float seconds,
        float volume = 0.5f,
        Waveform waveform = Waveform.Sine,
        float decay = 0f,
        int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, volume, waveform, decay, sampleRate);

    /// <summary>A tone gliding from one frequency to another (shots, zaps, falling whistles).</summary>
    public static AudioClip Sweep(
        string name,
        float fromFrequency,
        float toFrequency,
        float seconds,
        float volume = 0.5f,
        Waveform waveform = Waveform.Sine,
        float decay = 0f,
        int sampleRate = DefaultSampleRate)
    {
        if (!(fromFrequency >= 0f) || !(toFrequency >= 0f) || float.IsInfinity(fromFrequency) || float.IsInfinity(toFrequency))
        {
            throw new ArgumentOutOfRangeException(nameof(fromFrequency), "Frequencies must be finite and not negative.");
        }

        var samples = new float[SampleCountOf(seconds, sampleRate)];
        float gain = CheckVolume(volume);
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = fromFrequency + ((toFrequency - fromFrequency) * (t / seconds));
            phase += f / (double)sampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = waveform switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
                Waveform.Sawtooth => (2f * p) - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            samples[i] = v * gain * Envelope(i, samples.Length, sampleRate, decay);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>White noise (explosions, hits, rumble), repeatable for a given seed.</summary>
    public static AudioClip Noise(
        string name,
        float seconds,
        float volume = 0.5f,
        float decay = 0f,
        int seed = 1,
        int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCountOf(seconds, sampleRate)];
        float gain = CheckVolume(volume);
        // Its own generator: building sounds must not shift the game's random sequence.
        var rng = new System.Random(seed);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (((float)rng.NextDouble() * 2f) - 1f) * gain * Envelope(i, samples.Length, sampleRate, decay);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>A rest.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[SampleCountOf(seconds, sampleRate)], sampleRate);

    /// <summary>The clips one after another, at the first clip's sample rate (others are resampled).</summary>
    public static AudioClip Concat(string name, params AudioClip[] parts)
    {
        CheckParts(parts);
        int rate = parts[0].SampleRate;
        long total = 0;
        foreach (var p in parts)
        {
            total += ResampledLength(p, rate);
        }

        CheckTotal(total, rate);
        var samples = new float[total];
        int at = 0;
        foreach (var p in parts)
        {
            at += CopyResampled(p, rate, samples, at, add: false);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>The clips layered from the same start (a chord, a beat under a melody), as long as the longest; peaks are clipped to [-1, 1].</summary>
    public static AudioClip Mix(string name, params AudioClip[] parts)
    {
        CheckParts(parts);
        int rate = parts[0].SampleRate;
        long longest = 0;
        foreach (var p in parts)
        {
            longest = Math.Max(longest, ResampledLength(p, rate));
        }

        CheckTotal(longest, rate);
        var samples = new float[longest];
        foreach (var p in parts)
        {
            CopyResampled(p, rate, samples, 0, add: true);
        }

        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>A copy with every sample scaled by <paramref name="gain"/> and clipped to [-1, 1].</summary>
    public AudioClip Scaled(string name, float gain)
    {
        if (!float.IsFinite(gain) || gain < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(gain), "Gain must be finite and not negative.");
        }

        var samples = new float[Samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(Samples[i] * gain, -1f, 1f);
        }

        return new AudioClip(name, samples, SampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static float Envelope(int i, int count, int rate, float decay)
    {
        float edge = EdgeSeconds * rate;
        float e = 1f;
        if (i < edge)
        {
            e = i / edge;
        }

        int fromEnd = count - 1 - i;
        if (fromEnd < edge)
        {
            e = MathF.Min(e, fromEnd / edge);
        }

        if (decay > 0f)
        {
            e *= MathF.Exp(-decay * i / rate);
        }

        return e;
    }

    private static int SampleCountOf(float seconds, int sampleRate)
    {
        CheckRate(sampleRate);
        if (!(seconds >= 0f) || seconds > MaximumSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), $"A clip lasts from 0 to {MaximumSeconds} seconds.");
        }

        return (int)MathF.Round(seconds * sampleRate);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < 4000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must lie between 4000 and 192000.");
        }
    }

    private static float CheckVolume(float volume)
    {
        if (!(volume >= 0f) || float.IsInfinity(volume))
        {
            throw new ArgumentOutOfRangeException(nameof(volume), "Volume must be finite and not negative.");
        }

        return MathF.Min(volume, 1f);
    }

    private static void CheckParts(AudioClip[] parts)
    {
        if (parts is null || parts.Length == 0)
        {
            throw new ArgumentException("At least one clip is needed.", nameof(parts));
        }

        foreach (var p in parts)
        {
            ArgumentNullException.ThrowIfNull(p, nameof(parts));
        }
    }

    private static void CheckTotal(long samples, int rate)
    {
        if (samples > MaximumSeconds * rate)
        {
            throw new ArgumentException($"The joined clip would last more than {MaximumSeconds} seconds.");
        }
    }

    private static long ResampledLength(AudioClip clip, int rate) =>
        clip.SampleRate == rate ? clip.Samples.Length : (long)Math.Round(clip.Samples.Length * (double)rate / clip.SampleRate);

    private static int CopyResampled(AudioClip clip, int rate, float[] into, int at, bool add)
    {
        int n = (int)ResampledLength(clip, rate);
        var src = clip.Samples;
        double ratio = clip.SampleRate / (double)rate;
        for (int i = 0; i < n; i++)
        {
            float v;
            if (clip.SampleRate == rate)
            {
                v = src[i];
            }
            else
            {
                // Linear interpolation is plenty for synthesised effects.
                double s = i * ratio;
                int k = (int)s;
                float frac = (float)(s - k);
                float a = src[Math.Min(k, src.Length - 1)];
                float b = src[Math.Min(k + 1, src.Length - 1)];
                v = a + ((b - a) * frac);
            }

            into[at + i] = add ? into[at + i] + v : v;
        }

        return n;
    }
}
