namespace Velkorn.Engine;

/// <summary>
/// The sound device as the engine sees it. Called on the main thread only. A handle names one
/// playing voice; 0 means nothing plays (no device, bad clip, no free voice). Stopping or
/// asking about a finished or unknown handle is harmless.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip from its beginning at volume 0..1; a handle, or 0.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    bool IsPlaying(int handle);
}

/// <summary>Where sound goes: the desktop backend sets a device; until then a silent one that keeps a record.</summary>
public static class AudioBackend
{
    private static IAudioBackend _current = new NullAudioBackend();

    public static IAudioBackend Current
    {
        get => _current;
        set => _current = value ?? new NullAudioBackend();
    }
}

public enum AudioCallKind : byte { Play, Stop, SetVolume }

/// <summary>One call that reached the silent backend.</summary>
public readonly record struct AudioCall(AudioCallKind kind, int handle, AudioClip? clip, float volume, bool loop);

/// <summary>
/// Plays nothing, but keeps time like a device: a voice plays for its clip's length in real
/// seconds (a loop until stopped). Keeps the last <see cref="HistorySize"/> calls for tests, in
/// a fixed ring, so a long headless run does not grow.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int HistorySize = 256;
    private const int MaxVoices = 64;

    private struct Voice
    {
        public int handle;
        public AudioClip clip;
        public double endsAt;
        public bool loop;
        public float volume;
    }

    private readonly AudioCall[] _history = new AudioCall[HistorySize];
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _historyStart;
    private int _historyCount;
    private int _nextHandle;

    /// <summary>Calls in order, oldest first (at most <see cref="HistorySize"/>).</summary>
    public IReadOnlyList<AudioCall> Calls
    {
        get
        {
            var list = new AudioCall[_historyCount];
            for (var i = 0; i < _historyCount; i++) list[i] = _history[(_historyStart + i) % HistorySize];
            return list;
        }
    }

    /// <summary>Every Play call made, as recorded.</summary>
    public IEnumerable<AudioCall> Plays => Calls.Where(c => c.kind == AudioCallKind.Play);

    public void ClearCalls()
    {
        _historyStart = 0;
        _historyCount = 0;
    }

    /// <summary>The volume of a playing voice, or null.</summary>
    public float? VolumeOf(int handle)
    {
        var i = Find(handle);
        return i < 0 ? null : _voices[i].volume;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var now = Time.realtimeAsDouble;
        var slot = -1;
        for (var i = 0; i < MaxVoices; i++)
        {
            if (_voices[i].handle == 0 || (!_voices[i].loop && _voices[i].endsAt <= now))
            {
                slot = i;
                break;
            }
        }
        var handle = 0;
        if (slot >= 0)
        {
            handle = ++_nextHandle;
            if (handle <= 0) handle = _nextHandle = 1;
            _voices[slot] = new Voice { handle = handle, clip = clip, endsAt = now + clip.length, loop = loop, volume = volume };
        }
        Record(new AudioCall(AudioCallKind.Play, handle, clip, volume, loop));
        return handle;
    }

    public void Stop(int handle)
    {
        Record(new AudioCall(AudioCallKind.Stop, handle, null, 0f, false));
        var i = Find(handle);
        if (i >= 0) _voices[i] = default;
    }

    public void SetVolume(int handle, float volume)
    {
        Record(new AudioCall(AudioCallKind.SetVolume, handle, null, volume, false));
        var i = Find(handle);
        if (i >= 0) _voices[i].volume = volume;
    }

    public bool IsPlaying(int handle) => Find(handle) >= 0;

    private int Find(int handle)
    {
        if (handle == 0) return -1;
        var now = Time.realtimeAsDouble;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.handle != handle) continue;
            return v.loop || v.endsAt > now ? i : -1;
        }
        return -1;
    }

    private void Record(AudioCall call)
    {
        if (_historyCount < HistorySize)
        {
            _history[(_historyStart + _historyCount) % HistorySize] = call;
            _historyCount++;
        }
        else
        {
            _history[_historyStart] = call;
            _historyStart = (_historyStart + 1) % HistorySize;
        }
    }
}
