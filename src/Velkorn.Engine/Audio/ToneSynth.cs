namespace Velkorn.Engine;

public enum Waveform : byte
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>Random steps held for one period of the frequency: pitched hiss, crunch.</summary>
    Noise,
}

/// <summary>
/// Loudness over a sound: rise to full in <see cref="attack"/> s, fall to <see cref="sustain"/>
/// (0..1) in <see cref="decay"/> s, hold, and fade to silence over the last
/// <see cref="release"/> s. Phases longer than the sound are shortened in proportion.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Short click-free edges, full level throughout.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.01f);

    /// <summary>Struck: instant rise, quick fall to nothing (hits, plucks).</summary>
    public static Envelope Pluck => new(0.002f, 0.12f, 0f, 0.01f);

    /// <summary>Gentle swell and fade (chimes, music).</summary>
    public static Envelope Soft => new(0.03f, 0.1f, 0.7f, 0.12f);

    internal float Gain(float t, float length)
    {
        float a = Math.Max(0, attack), d = Math.Max(0, decay), r = Math.Max(0, release);
        var total = a + d + r;
        if (total > length && total > 0)
        {
            var k = length / total;
            a *= k; d *= k; r *= k;
        }
        var s = Math.Clamp(sustain, 0f, 1f);
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * ((t - a) / d);
        else level = s;
        var releaseStart = length - r;
        if (r > 0 && t > releaseStart) level *= Math.Max(0f, (length - t) / r);
        return level;
    }
}

/// <summary>
/// Makes the game's sounds in code: tones, sweeps, noise bursts, note sequences and mixes.
/// The same arguments always give the same samples (noise comes from a seeded generator).
/// </summary>
public static class ToneSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate, int seed = 1) =>
        Chirp(name, frequency, frequency, duration, wave, volume, envelope, sampleRate, seed);

    /// <summary>A tone sliding from one frequency to another (exponentially, as the ear hears it).</summary>
    public static AudioClip Chirp(string name, float startFrequency, float endFrequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var samples = new float[SampleCount(duration, sampleRate)];
        Render(samples, 0, samples.Length, startFrequency, endFrequency, wave, volume, envelope ?? Envelope.Flat, sampleRate, seed);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>
    /// A burst of noise. <paramref name="smoothing"/> 0 is bright hiss; toward 1 it is darker (a
    /// one-pole low-pass), for thuds and explosions.
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, Envelope? envelope = null,
        float smoothing = 0f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(duration, sampleRate)];
        var env = envelope ?? Envelope.Pluck;
        var rng = Seed(seed);
        var k = 1f - Math.Clamp(smoothing, 0f, 0.995f);
        var y = 0f;
        var length = samples.Length / (float)sampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = NextSigned(ref rng);
            y += k * (x - y);
            // Darker noise is quieter; make up part of the loss so smoothing keeps its weight.
            var makeUp = 1f / MathF.Sqrt(k);
            samples[i] = Clamp(y * makeUp * volume * env.Gain(i / (float)sampleRate, length));
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Notes one after another (frequency, seconds); a frequency of 0 is a rest. Each note gets the envelope.</summary>
    public static AudioClip Notes(string name, Waveform wave, float volume, Envelope envelope, params (float frequency, float seconds)[] notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        const int rate = DefaultSampleRate;
        var counts = notes.Select(n => SampleCount(n.seconds, rate)).ToArray();
        var samples = new float[counts.Sum()];
        var at = 0;
        for (var i = 0; i < notes.Length; i++)
        {
            if (notes[i].frequency > 0) Render(samples, at, counts[i], notes[i].frequency, notes[i].frequency, wave, volume, envelope, rate, i + 1);
            at += counts[i];
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Clips played together, summed and clipped to -1..1; they must share a sample rate and channel count.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) return new AudioClip(name, [], DefaultSampleRate);
        var rate = clips[0].Frequency;
        var channels = clips[0].Channels;
        if (clips.Any(c => c.Frequency != rate || c.Channels != channels))
            throw new ArgumentException("ToneSynth.Mix: clips differ in sample rate or channels", nameof(clips));
        var samples = new float[clips.Max(c => c.Samples.Length)];
        foreach (var c in clips)
            for (var i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        for (var i = 0; i < samples.Length; i++) samples[i] = Clamp(samples[i]);
        return new AudioClip(name, samples, rate, channels);
    }

    private static void Render(float[] buffer, int offset, int count, float f0, float f1, Waveform wave, float volume, Envelope env, int rate, int seed)
    {
        if (count <= 0) return;
        f0 = Math.Max(1f, f0);
        f1 = Math.Max(1f, f1);
        var length = count / (float)rate;
        var ratio = f1 / f0;
        var phase = 0.0;
        var rng = Seed(seed);
        var held = NextSigned(ref rng);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var u = count > 1 ? i / (float)(count - 1) : 0f;
            var f = f0 * MathF.Pow(ratio, u);
            var p = (float)phase;
            var v = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                Waveform.Noise => held,
                _ => MathF.Sin(p * MathF.Tau),
            };
            buffer[offset + i] = Clamp(v * volume * env.Gain(t, length));
            phase += f / rate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                held = NextSigned(ref rng);
            }
        }
    }

    private static int SampleCount(float seconds, int rate) =>
        float.IsFinite(seconds) && seconds > 0 && rate > 0 ? (int)MathF.Round(seconds * rate) : 0;

    private static float Clamp(float v) => Math.Clamp(v, -1f, 1f);

    private static uint Seed(int seed) => (uint)seed * 2654435761u | 1u;

    private static float NextSigned(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
