/*
 * Checks generated sounds by their samples, with no playback. Pitch is measured through Crossings,
 * which counts sign changes, so a higher count over the same length means a higher or brighter
 * sound. The shared theory holds each kind of sound to the same rules, and the other tests look at
 * frequency, noise and mixing.
 */
namespace Velkorn.Engine.Tests.Audio;

public class ToneSynthTests
{
    /// <summary>
    /// Zero counts as positive, so touching zero from above is no crossing. Fewer than two samples
    /// give 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// The entries are factories because the test builds each sound twice to compare them. Each
    /// lasts 0.5 s; the notes add up to 0.25 + 0.05 + 0.2.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> Sounds => new()
    {
        { "tone", () => ToneSynth.Tone("t", 440, 0.5f, Waveform.Square, 0.8f, Envelope.Soft) },
        { "chirp", () => ToneSynth.Chirp("c", 200, 1200, 0.5f, Waveform.Saw, 0.8f) },
        { "noise", () => ToneSynth.Noise("n", 0.5f, 0.9f, Envelope.Flat, smoothing: 0.8f, seed: 7) },
        { "notes", () => ToneSynth.Notes("m", Waveform.Triangle, 0.7f, Envelope.Pluck, (523f, 0.25f), (0f, 0.05f), (659f, 0.2f)) },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_deterministic_in_range_the_asked_length_and_end_silent(string kind, Func<AudioClip> make)
    {
        var a = make();
        var b = make();

        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(0.5f, a.length, 2);
        Assert.All(a.Samples, v => Assert.InRange(v, -1f, 1f));
        // Rules out silence, which would pass the range and ending checks.
        Assert.Contains(a.Samples, v => MathF.Abs(v) > 0.1f);
        Assert.True(MathF.Abs(a.Samples[^1]) < 0.01f, $"{kind} ends with a click");
    }

    [Fact]
    public void A_tone_has_its_frequency_and_a_rising_chirp_speeds_up()
    {
        var tone = ToneSynth.Tone("a", 441, 1f, sampleRate: 22050);
        // 441 periods in 1 s make about 882 crossings; the margin covers the two ends.
        Assert.InRange(Crossings(tone.Samples), 880, 884); // two per period

        var chirp = ToneSynth.Chirp("c", 200, 800, 1f).Samples;
        var half = chirp.Length / 2;
        // The second half must be clearly faster: a straight sweep would average 350 Hz and then
        // 650 Hz, a ratio of about 1.86.
        Assert.True(Crossings(chirp.AsSpan(half)) > 1.5 * Crossings(chirp.AsSpan(0, half)));
    }

    [Fact]
    public void Noise_seeds_give_different_bursts_and_smoothing_darkens_them()
    {
        var a = ToneSynth.Noise("a", 0.3f, seed: 1, envelope: Envelope.Flat);
        var b = ToneSynth.Noise("b", 0.3f, seed: 2, envelope: Envelope.Flat);
        // Same seed as the first burst, so only the smoothing can account for the fewer crossings.
        var dark = ToneSynth.Noise("d", 0.3f, seed: 1, envelope: Envelope.Flat, smoothing: 0.95f);

        Assert.NotEqual(a.Samples, b.Samples);
        Assert.True(Crossings(dark.Samples) < Crossings(a.Samples) / 3);
    }

    [Fact]
    public void Mix_sums_and_clips_and_refuses_clips_of_different_rates()
    {
        var loud = ToneSynth.Tone("x", 300, 0.2f, Waveform.Square, 0.9f);
        // Two equal tones peaking at 0.9 sum to 1.8 and are cut to 1; the short third one shows
        // that the longest clip sets the length.
        var mixed = ToneSynth.Mix("m", loud, loud, ToneSynth.Tone("short", 300, 0.1f, Waveform.Square, 0.9f));

        Assert.Equal(loud.Samples.Length, mixed.Samples.Length);
        Assert.All(mixed.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(mixed.Samples, v => v == 1f);
        Assert.Throws<ArgumentException>(() => ToneSynth.Mix("bad", loud, ToneSynth.Tone("y", 300, 0.2f, sampleRate: 44100)));
    }
}
