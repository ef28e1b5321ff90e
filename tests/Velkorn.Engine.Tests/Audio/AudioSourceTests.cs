/*
 * Plays sounds through a NullAudioBackend that records calls, so the tests can check handles,
 * volumes and loop flags without hearing anything. The constructor makes it the current backend
 * before any source exists, and Dispose puts the former one back, since that setting is static.
 * Time comes from a headless host with 0.1 s frames, which matters for clips that end by
 * themselves.
 */
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the backend that was
    /// current before the swap.
    /// </summary>
    private readonly IAudioBackend _previous = AudioBackend.Current;
    private readonly NullAudioBackend _backend = new();
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly AudioClip _music = ToneSynth.Tone("music", 220, 2f);
    private readonly AudioClip _hit = ToneSynth.Noise("hit", 0.15f);

    public AudioSourceTests() => AudioBackend.Current = _backend;

    public void Dispose()
    {
        // The host goes first, while the recording backend is still current, so that any sound
        // call made during teardown does not reach the restored one.
        _host.Dispose();
        AudioBackend.Current = _previous;
    }

    /// <summary>
    /// The properties are set before AddComponent, which wakes the source; playOnAwake would come
    /// too late afterwards. Looping keeps the main clip from ending in the middle of a test.
    /// </summary>
    private AudioSource Source(bool playOnAwake = false, float volume = 1f) =>
        new GameObject("sound").AddComponent(new AudioSource { clip = _music, loop = true, playOnAwake = playOnAwake, volume = volume });

    [Fact]
    public void Play_and_Stop_reach_the_backend_with_the_clip_volume_and_loop()
    {
        var source = Source(volume: 0.6f);

        source.Play();
        Assert.True(source.isPlaying);
        var play = Assert.Single(_backend.Plays);
        Assert.Equal((_music, 0.6f, true), (play.clip, play.volume, play.loop));

        // The new volume has to reach the voice that is already playing, under the same handle and
        // without another Play.
        source.volume = 0.25f;
        Assert.Equal(0.25f, _backend.VolumeOf(play.handle));

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Contains(_backend.Calls, c => c.kind == AudioCallKind.Stop && c.handle == play.handle);
    }

    [Fact]
    public void Play_again_restarts_the_main_clip_instead_of_layering_it()
    {
        var source = Source();
        source.Play();
        var first = _backend.Plays.Single().handle;

        source.Play();

        // The first voice is stopped and a second one started, so two plays are on record but only
        // the later handle may sound.
        Assert.False(_backend.IsPlaying(first));
        Assert.Equal(2, _backend.Plays.Count());
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_at_the_scaled_volume_and_follow_volume_changes()
    {
        var source = Source(volume: 0.5f);
        source.Play();

        source.PlayOneShot(_hit, 0.5f);
        source.PlayOneShot(_hit);

        var shots = _backend.Plays.Where(p => p.clip == _hit).ToArray();
        // A one-shot plays at the source volume times its own scale: 0.5 * 0.5 = 0.25, and 0.5 * 1
        // = 0.5 when no scale is given.
        Assert.Equal(new[] { 0.25f, 0.5f }, shots.Select(s => s.volume));
        Assert.All(shots, s => Assert.False(s.loop));
        Assert.True(source.isPlaying); // the main clip plays on

        // Each running shot keeps its own scale, so raising the source to 1 gives 1 * 0.5 = 0.5
        // and 1 * 1 = 1.
        source.volume = 1f;
        Assert.Equal(0.5f, _backend.VolumeOf(shots[0].handle));
        Assert.Equal(1f, _backend.VolumeOf(shots[1].handle));
    }

    [Fact]
    public void Muted_the_main_clip_runs_silently_one_shots_are_skipped_and_unmuting_restores_the_volume()
    {
        var source = Source(volume: 0.8f);
        source.mute = true;

        source.Play();
        source.PlayOneShot(_hit);

        // The only recorded play is the main clip, started at volume 0 so that unmuting can bring
        // it back; the one-shot never reached the backend.
        var play = Assert.Single(_backend.Plays);
        Assert.Equal(0f, play.volume);
        Assert.True(source.isPlaying);

        source.mute = false;
        Assert.Equal(0.8f, _backend.VolumeOf(play.handle));
    }

    /// <summary>
    /// NaN needs its own row: it compares false with both bounds, so an ordinary clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_within_zero_and_one(float given, float kept)
    {
        var source = Source();
        source.volume = given;
        Assert.Equal(kept, source.volume);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops_everything()
    {
        var source = Source(playOnAwake: true);
        Assert.True(source.isPlaying);
        source.PlayOneShot(_hit);
        // Handles are taken before the object is hidden, to check afterwards that both the main
        // clip and the one-shot were stopped.
        var handles = _backend.Plays.Select(p => p.handle).ToArray();

        source.gameObject.SetActive(false);

        Assert.False(source.isPlaying);
        Assert.All(handles, h => Assert.False(_backend.IsPlaying(h)));
        // Enabling again restarts the main clip, so playOnAwake applies to each enabling and not
        // just to the first.
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_length_in_real_time_even_when_paused()
    {
        var source = Source();
        source.loop = false;
        source.Play();
        // Scaled time stands still from here, so only real time can end the clip. It lasts 2 s, or
        // 20 frames: at 1.9 s it still plays and at 2.1 s it is over, which keeps the checks clear
        // of rounding at frame 20.
        Time.timeScale = 0f;

        _host.RunFrames(19);
        Assert.True(source.isPlaying);
        _host.RunFrames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Missing_clips_are_logged_and_play_nothing()
    {
        var source = Source();
        source.clip = null;

        source.Play();
        source.PlayOneShot(null);

        Assert.Empty(_backend.Plays);
        // The texts are compared in order as well, Play first and the one-shot second; the filter
        // keeps other log lines out.
        Assert.Equal(
            [$"AudioSource: '{source.name}' has no clip to play", $"AudioSource: '{source.name}' was given no clip for a one-shot"],
            _host.Logs.Where(l => l.level == LogLevel.Warning && l.text.StartsWith("AudioSource:", StringComparison.Ordinal)).Select(l => l.text));
    }
}
