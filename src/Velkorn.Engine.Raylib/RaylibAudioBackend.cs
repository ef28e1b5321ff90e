using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// Plays clips on the sound device. Each clip is uploaded once; every play gets a voice of its
/// own (an alias of the clip's sound), so the same clip can overlap itself. Without a device the
/// backend is silent: plays return handle 0 and nothing else happens.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public bool Loop;
    }

    /// <summary>Voices that may sound at once; a play beyond them gets handle 0.</summary>
    public const int MaxVoices = 64;

    private readonly Dictionary<int, Voice> _playing = new();
    private readonly Dictionary<AudioClip, List<Voice>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _uploaded = new();
    private readonly List<int> _finished = new();
    private int _nextHandle = 1;
    private bool _disposed;

    private RaylibAudioBackend(bool ready) => IsReady = ready;

    /// <summary>Opens the default sound device; a machine without one gets a silent backend.</summary>
    public static RaylibAudioBackend Open()
    {
        RL.InitAudioDevice();
        var ready = RL.IsAudioDeviceReady();
        if (!ready) Debug.LogWarning("No sound device: the game runs silently");
        return new RaylibAudioBackend(ready);
    }

    /// <summary>A backend that never touches a device.</summary>
    public static RaylibAudioBackend Silent() => new(false);

    public bool IsReady { get; private set; }

    /// <summary>Voices now playing or looping.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Starts the clip; 0 when nothing can play (no device, empty or unreadable clip).</summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady || _disposed || clip.Samples.Length == 0 || _playing.Count >= MaxVoices) return 0;
        var voice = TakeVoice(clip);
        if (voice == null) return 0;
        voice.Loop = loop;
        RL.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice.Sound);
        var handle = _nextHandle++;
        if (_nextHandle == int.MaxValue) _nextHandle = 1;
        _playing[handle] = voice;
        return handle;
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var voice)) return;
        RL.StopSound(voice.Sound);
        Release(voice);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_playing.TryGetValue(handle, out var voice)) RL.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    /// <summary>Once a frame: restarts loops that reached their end and frees finished voices.</summary>
    public void Update()
    {
        if (!IsReady || _playing.Count == 0) return;
        _finished.Clear();
        foreach (var (handle, voice) in _playing)
        {
            if (RL.IsSoundPlaying(voice.Sound)) continue;
            if (voice.Loop) RL.PlaySound(voice.Sound);
            else _finished.Add(handle);
        }
        foreach (var handle in _finished)
        {
            if (_playing.Remove(handle, out var voice)) Release(voice);
        }
    }

    private Voice? TakeVoice(AudioClip clip)
    {
        if (_idle.TryGetValue(clip, out var idle) && idle.Count > 0)
        {
            var v = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            return v;
        }
        if (clip.BackendHandle is not Sound source)
        {
            var uploaded = Upload(clip);
            if (uploaded is not { } s) return null;
            source = s;
            clip.BackendHandle = source;
            _uploaded.Add(source);
            _idle[clip] = new List<Voice>();
            // The clip's own sound is its first voice.
            return new Voice { Sound = source, Clip = clip };
        }
        return new Voice { Sound = RL.LoadSoundAlias(source), Clip = clip };
    }

    private void Release(Voice voice)
    {
        voice.Loop = false;
        if (!_idle.TryGetValue(voice.Clip, out var idle)) _idle[voice.Clip] = idle = new List<Voice>();
        idle.Add(voice);
    }

    /// <summary>Converts the clip's float samples to 16-bit and hands them to the device.</summary>
    private static Sound? Upload(AudioClip clip)
    {
        var channels = Math.Max(1, clip.Channels);
        var frames = clip.Samples.Length / channels;
        if (frames == 0 || clip.Frequency <= 0) return null;
        var data = new short[frames * channels];
        for (var i = 0; i < data.Length; i++)
        {
            var s = clip.Samples[i];
            if (float.IsNaN(s)) s = 0;
            data[i] = (short)(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        fixed (short* p = data)
        {
            var wave = new Wave
            {
                // Counted in frames (one sample per channel), though the binding calls it samples.
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = p,
            };
            // The device copies the samples, so the managed buffer may go after this call.
            var sound = RL.LoadSoundFromWave(wave);
            return RL.IsSoundValid(sound) ? sound : null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        foreach (var voice in _playing.Values) RL.StopSound(voice.Sound);
        foreach (var list in _idle.Values)
            foreach (var voice in list)
                if (!IsSource(voice.Sound)) RL.UnloadSoundAlias(voice.Sound);
        foreach (var voice in _playing.Values)
            if (!IsSource(voice.Sound)) RL.UnloadSoundAlias(voice.Sound);
        foreach (var s in _uploaded) RL.UnloadSound(s);
        foreach (var clip in _idle.Keys) clip.BackendHandle = null;
        _playing.Clear();
        _idle.Clear();
        _uploaded.Clear();
        RL.CloseAudioDevice();
        IsReady = false;
    }

    private bool IsSource(Sound s)
    {
        foreach (var u in _uploaded)
            if (u.Stream.Buffer == s.Stream.Buffer) return true;
        return false;
    }
}
