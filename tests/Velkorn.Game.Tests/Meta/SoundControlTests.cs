/*
 * Checks the sound service by what reaches a silent audio backend, which records each clip started
 * with its volume and loop flag. Each test opens a Bench, which stores volumes, creates the
 * service with two sliders and runs one frame so that it starts. Time moves only when the host
 * runs frames of 0.01 s, so the minimum gap between effects can be tested exactly.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

public class SoundControlTests
{
    /// <summary>
    /// Owns the host and must be disposed, or the host would stay up for the next test.
    /// </summary>
    private sealed class Bench : IDisposable
    {
        /// <summary>
        /// A null volume is not written at all, which leaves the key missing and exercises the
        /// service's default.
        /// </summary>
        public Bench(float? sound = null, float? music = null)
        {
            Host = new HeadlessHost(frameTime: 0.01f);
            if (sound is { } s) Prefs.SetFloat(KeySave.KeySound, s);
            if (music is { } m) Prefs.SetFloat(KeySave.KeyMusic, m);
            // The sliders are attached before the first step, because the service reads the stored
            // volumes and sets the sliders when it starts on that frame.
            Sound = SoundControl.Create();
            Sound.sliderSound = new GameObject("sliderSound").AddComponent<Slider>();
            Sound.sliderMusic = new GameObject("sliderMusic").AddComponent<Slider>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public SoundControl Sound { get; }
        public NullAudioBackend Audio => (NullAudioBackend)AudioBackend.Current;
        /// <summary>
        /// Counts starts, not sounds still playing, so a clip that was held back adds nothing.
        /// </summary>
        public int PlaysOf(AudioClip clip) => Audio.Plays.Count(p => p.clip == clip);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Start_reads_the_stored_volumes_defaulting_to_full_and_loops_the_music()
    {
        using var b = new Bench(sound: 0.3f);
        Assert.Equal((0.3f, 1f), (b.Sound.vlSound, b.Sound.vlMusic));
        Assert.Equal((0.3f, 1f), (b.Sound.AudSound!.volume, b.Sound.AudMusic!.volume));
        Assert.Equal(0.3f, b.Sound.sliderSound!.value);
        Assert.True(b.Sound.AudMusic.isPlaying);
        var music = Assert.Single(b.Audio.Plays, p => p.clip == GameSounds.Music);
        Assert.True(music.loop);
    }

    [Fact]
    public void With_the_effects_volume_at_zero_no_effect_plays_at_all()
    {
        using var b = new Bench(sound: 0f, music: 0f);
        b.Host.RunFrames(10);
        b.Sound.PlayClick();
        b.Sound.PlayHit();
        b.Sound.PlayGear();
        b.Sound.PlayOther(GameSounds.Win);
        b.Sound.PlayOthernt(GameSounds.Lose);
        // The log is empty even of music, so at volume zero the service skips the backend
        // altogether instead of playing silently.
        Assert.Empty(b.Audio.Plays);
        Assert.False(b.Sound.AudMusic!.isPlaying);
    }

    [Fact]
    public void Twenty_hits_in_one_frame_play_once_and_the_next_waits_for_the_gap()
    {
        using var b = new Bench();
        b.Host.RunFrames(2);
        for (var i = 0; i < 20; i++) b.Sound.PlayHit();
        b.Sound.PlayGear(); // hits and gears share the gap
        Assert.Equal(1, b.PlaysOf(GameSounds.Hit));
        Assert.Equal(0, b.PlaysOf(GameSounds.Gear));
        // After 0.04 s the hit is still held, and two frames later, at 0.06 s, it plays, so the
        // gap lies between those times.
        b.Host.RunFrames(4); // 0.04 s
        b.Sound.PlayHit();
        Assert.Equal(1, b.PlaysOf(GameSounds.Hit));
        b.Host.RunFrames(2);
        b.Sound.PlayHit();
        Assert.Equal(2, b.PlaysOf(GameSounds.Hit));
    }

    [Fact]
    public void Other_clips_are_held_per_clip_and_the_end_of_battle_sound_plays_anyway_and_holds_hits()
    {
        using var b = new Bench();
        b.Host.RunFrames(2);
        var boom = GameSounds.ForGear(typeGear.Boom);
        var ice = GameSounds.ForGear(typeGear.Ice);
        b.Sound.PlayOther(boom);
        b.Sound.PlayOther(boom);
        b.Sound.PlayOther(ice);
        // A null clip must be ignored without throwing.
        b.Sound.PlayOther(null);
        Assert.Equal((1, 1), (b.PlaysOf(boom), b.PlaysOf(ice)));
        b.Host.RunFrames(6);
        b.Sound.PlayOther(boom);
        Assert.Equal(2, b.PlaysOf(boom));

        // Both calls play although they fall in the same frame, so this method is not held back by
        // the gap. It does start the gap for hits, which is why the hit after it stays silent.
        b.Sound.PlayOthernt(GameSounds.Win);
        b.Sound.PlayOthernt(GameSounds.Win);
        b.Sound.PlayHit();
        Assert.Equal(2, b.PlaysOf(GameSounds.Win));
        Assert.Equal(0, b.PlaysOf(GameSounds.Hit));
    }

    [Fact]
    public void Music_slider_to_zero_stops_the_music_and_raising_it_restarts_it_from_the_beginning()
    {
        using var b = new Bench();
        // The slider is set without its event and the handler is called by hand, so the handler
        // runs exactly once.
        b.Sound.sliderMusic!.SetValueWithoutNotify(0f);
        b.Sound.ChangeVlMusic();
        Assert.False(b.Sound.AudMusic!.isPlaying);
        // The default of 1 makes a missing key fail, so this proves that the zero was really
        // stored.
        Assert.Equal(0f, Prefs.GetFloat(KeySave.KeyMusic, 1f));
        Assert.Equal(1, b.PlaysOf(GameSounds.Music));

        b.Sound.sliderMusic.SetValueWithoutNotify(0.6f);
        b.Sound.ChangeVlMusic();
        Assert.True(b.Sound.AudMusic.isPlaying);
        // A second start in the log shows that the music was played anew and not merely resumed.
        Assert.Equal(2, b.PlaysOf(GameSounds.Music));
        Assert.Equal(0.6f, b.Audio.Plays.Last(p => p.clip == GameSounds.Music).volume, 4);

        b.Sound.sliderSound!.SetValueWithoutNotify(0.25f);
        b.Sound.ChangeVlSound();
        Assert.Equal((0.25f, 0.25f), (b.Sound.AudSound!.volume, Prefs.GetFloat(KeySave.KeySound, 1f)));
    }

    [Fact]
    public void A_second_sound_service_in_the_scene_destroys_itself()
    {
        using var b = new Bench();
        var second = SoundControl.Create();
        // The duplicate is removed only once a frame has run, and the first service stays the
        // instance.
        b.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(b.Sound, SoundControl.Instance);
    }
}
