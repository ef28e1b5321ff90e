namespace Velkorn.Engine;

/// <summary>
/// Plays sound on its object: one main clip (<see cref="Play"/>, music or a looping hum) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>), all at this source's volume.
/// Muted, the main clip goes on silently (so unmuting picks it up where it is) and one-shots
/// are skipped. Disabling the object stops everything. Sound runs on real time: a pause of the
/// game does not hold it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int MaxOneShots = 16;

    private struct OneShot
    {
        public int handle;
        public float scale;
    }

    private float _volume = 1f;
    private bool _mute;
    private int _handle;
    private IAudioBackend? _handleBackend;
    private readonly OneShot[] _oneShots = new OneShot[MaxOneShots];
    private IAudioBackend? _oneShotBackend;

    public AudioClip? clip;
    public bool loop;
    /// <summary>Plays <see cref="clip"/> every time the object is enabled.</summary>
    public bool playOnAwake;

    /// <summary>0..1; a change reaches every sound of this source that is playing.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Refresh();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            Refresh();
        }
    }

    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool isPlaying => _handle != 0 && _handleBackend != null && _handleBackend.IsPlaying(_handle);

    private float Effective => _mute ? 0f : _volume;

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    /// <summary>Plays <see cref="clip"/> from its beginning, replacing the main clip if one plays.</summary>
    public void Play()
    {
        StopMain();
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource: '{name}' is disabled and cannot play");
            return;
        }
        if (clip == null)
        {
            Debug.LogWarning($"AudioSource: '{name}' has no clip to play");
            return;
        }
        var backend = AudioBackend.Current;
        _handle = backend.Play(clip, Effective, loop);
        _handleBackend = _handle != 0 ? backend : null;
    }

    /// <summary>Plays a clip once over whatever else plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Debug.LogWarning($"AudioSource: '{name}' was given no clip for a one-shot");
            return;
        }
        if (_mute || !isActiveAndEnabled) return;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var backend = AudioBackend.Current;
        if (_oneShotBackend != backend)
        {
            Array.Clear(_oneShots);
            _oneShotBackend = backend;
        }
        var handle = backend.Play(oneShot, Math.Min(1f, _volume * scale), false);
        if (handle == 0) return;
        // Keep the handle to follow volume changes; a full table forgets the oldest.
        var slot = -1;
        for (var i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i].handle == 0 || !backend.IsPlaying(_oneShots[i].handle))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            Array.Copy(_oneShots, 1, _oneShots, 0, MaxOneShots - 1);
            slot = MaxOneShots - 1;
        }
        _oneShots[slot] = new OneShot { handle = handle, scale = scale };
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        if (_oneShotBackend == null) return;
        for (var i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i].handle != 0) _oneShotBackend.Stop(_oneShots[i].handle);
            _oneShots[i] = default;
        }
    }

    private void StopMain()
    {
        if (_handle != 0) _handleBackend?.Stop(_handle);
        _handle = 0;
        _handleBackend = null;
    }

    private void Refresh()
    {
        if (_handle != 0 && _handleBackend != null)
        {
            if (_handleBackend.IsPlaying(_handle)) _handleBackend.SetVolume(_handle, Effective);
            else StopMain();
        }
        if (_oneShotBackend == null) return;
        for (var i = 0; i < MaxOneShots; i++)
        {
            ref var s = ref _oneShots[i];
            if (s.handle == 0) continue;
            if (!_oneShotBackend.IsPlaying(s.handle)) s = default;
            else _oneShotBackend.SetVolume(s.handle, Math.Min(1f, Effective * s.scale));
        }
    }
}
