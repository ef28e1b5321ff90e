namespace Velkorn.Engine;

public delegate void TrackEntryDelegate(TrackEntry entry);

public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);

/// <summary>
/// One animation playing on a track. Entries are reused once they end (replaced or cleared),
/// so do not keep one past its <see cref="End"/>.
/// </summary>
public sealed class TrackEntry
{
    internal double _time;
    internal bool _fresh;
    internal bool _completed;
    internal bool _ended;

    internal TrackEntry() { }

    public int TrackIndex { get; internal set; }
    public AnimationClipData Animation { get; internal set; } = null!;
    public string AnimationName => Animation.Name;
    public bool Loop { get; set; }
    /// <summary>Multiplies the time this entry advances by, on top of the skeleton's time scale.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played since the animation was set, across loops.</summary>
    public float TrackTime => (float)_time;

    /// <summary>Time within the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= AnimationState.MinDuration) return 0f;
            if (!Loop) return (float)Math.Min(_time, d);
            var t = _time % d;
            // A pass that just ended shows its last frame, not the next pass's first.
            if (t < AnimationState.Epsilon && _time > AnimationState.Epsilon) return d;
            return (float)t;
        }
    }

    /// <summary>Passes completed so far (a non-looping entry completes once).</summary>
    public int CompletedLoops { get; internal set; }

    /// <summary>True once a non-looping animation reached its end.</summary>
    public bool IsComplete => _completed;

    /// <summary>At the end of each pass of a loop, and once at the end otherwise.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>Each named event of the animation, once per pass.</summary>
    public event TrackEntryEventDelegate? Event;

    /// <summary>When the entry is replaced or its track cleared.</summary>
    public event TrackEntryDelegate? End;

    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);
    internal void RaiseEnd() => End?.Invoke(this);

    internal void Reset()
    {
        Complete = null;
        Event = null;
        End = null;
        Animation = null!;
        _time = 0;
        _fresh = true;
        _completed = false;
        _ended = false;
        CompletedLoops = 0;
        TimeScale = 1f;
    }

    public override string ToString() => Animation?.Name ?? "(ended)";
}

/// <summary>
/// Plays animations of one rig on numbered tracks (the game uses track 0); higher tracks are
/// applied on top of lower ones. Time advances only through <see cref="Update"/>, so a time
/// scale of 0 holds both the pose and the events.
/// </summary>
public sealed class AnimationState
{
    internal const double Epsilon = 1e-5;
    internal const float MinDuration = 1e-4f;
    private const int MaxTracks = 8;
    private const int MaxPassesPerUpdate = 64;

    private TrackEntry?[] _tracks = new TrackEntry?[1];
    private readonly Stack<TrackEntry> _pool = new();
    private readonly List<TrackEntry> _deferred = new();
    private int _dispatchDepth;

    public AnimationState(SkeletonData? data, string owner = "")
    {
        Data = data;
        Owner = owner;
    }

    public SkeletonData? Data { get; }

    /// <summary>Named in error lines.</summary>
    public string Owner { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Completion of any entry, after the entry's own handlers.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>Named events of any entry, after the entry's own handlers.</summary>
    public event TrackEntryEventDelegate? Event;

    /// <summary>Any entry replaced or cleared, after the entry's own handlers.</summary>
    public event TrackEntryDelegate? End;

    public int TrackCount => _tracks.Length;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex] : null;

    /// <summary>
    /// Starts the named animation from its beginning, replacing the track's entry. An unknown
    /// name is logged and the current animation goes on; the result is then null.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (Data == null)
        {
            Debug.LogError($"AnimationState: {Describe()} has no rig; cannot play '{animationName}'");
            return null;
        }
        var clip = Data.FindAnimation(animationName);
        if (clip == null)
        {
            var current = GetCurrent(trackIndex);
            Debug.LogError($"AnimationState: {Describe()} has no animation '{animationName}'; keeping {(current == null ? "nothing" : "'" + current.AnimationName + "'")}");
            return null;
        }
        return SetAnimation(trackIndex, clip, loop);
    }

    public TrackEntry? SetAnimation(int trackIndex, AnimationClipData clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (trackIndex < 0 || trackIndex >= MaxTracks)
        {
            Debug.LogError($"AnimationState: {Describe()}: track {trackIndex} is out of range 0..{MaxTracks - 1}");
            return null;
        }
        if (trackIndex >= _tracks.Length) Array.Resize(ref _tracks, trackIndex + 1);
        var old = _tracks[trackIndex];
        var entry = _pool.Count > 0 ? _pool.Pop() : new TrackEntry();
        entry.Reset();
        entry.TrackIndex = trackIndex;
        entry.Animation = clip;
        entry.Loop = loop;
        _tracks[trackIndex] = entry;
        if (old != null) Retire(old);
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        var old = GetCurrent(trackIndex);
        if (old == null) return;
        _tracks[trackIndex] = null;
        Retire(old);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    private void Retire(TrackEntry entry)
    {
        if (entry._ended) return;
        entry._ended = true;
        _dispatchDepth++;
        try
        {
            entry.RaiseEnd();
            End?.Invoke(entry);
        }
        finally
        {
            _dispatchDepth--;
        }
        // An entry whose handlers are still running is recycled only when they return.
        _deferred.Add(entry);
        if (_dispatchDepth == 0) Recycle();
    }

    private void Recycle()
    {
        foreach (var e in _deferred)
        {
            e.Reset();
            _pool.Push(e);
        }
        _deferred.Clear();
    }

    /// <summary>
    /// Advances every track by delta × <see cref="TimeScale"/> × the entry's time scale and
    /// fires, in time order, the events passed and the completions reached. An event at time T
    /// fires in the update whose time span (previous, now] holds T; those at 0 fire in the first
    /// update. Handlers may set other animations; a replaced entry fires nothing more.
    /// </summary>
    public void Update(float delta)
    {
        if (!(delta > 0f) || !(TimeScale > 0f)) return;
        _dispatchDepth++;
        try
        {
            for (var i = 0; i < _tracks.Length; i++)
            {
                var entry = _tracks[i];
                if (entry == null || !(entry.TimeScale > 0f)) continue;
                Advance(entry, (double)delta * TimeScale * entry.TimeScale);
            }
        }
        finally
        {
            _dispatchDepth--;
            if (_dispatchDepth == 0 && _deferred.Count > 0) Recycle();
        }
    }

    private bool Current(TrackEntry entry) => !entry._ended && GetCurrent(entry.TrackIndex) == entry;

    private void Advance(TrackEntry entry, double delta)
    {
        var clip = entry.Animation;
        var prev = entry._time;
        var next = prev + delta;
        entry._time = next;
        var fresh = entry._fresh;
        entry._fresh = false;
        var d = (double)clip.Duration;
        var events = clip.EventArray;

        if (d <= MinDuration)
        {
            // A still pose: its events and completion once, loop or not.
            if (entry._completed) return;
            for (var k = 0; k < events.Length; k++)
            {
                Fire(entry, events[k]);
                if (!Current(entry)) return;
            }
            entry._completed = true;
            entry.CompletedLoops = 1;
            FireComplete(entry);
            return;
        }

        if (!entry.Loop && entry._completed) return;
        var lower = fresh ? double.NegativeInfinity : prev + Epsilon;
        var upper = next + Epsilon;
        var pass = fresh ? 0 : Math.Max(0, (int)Math.Floor(lower / d));
        for (var guard = 0; guard < MaxPassesPerUpdate; guard++, pass++)
        {
            var start = pass * d;
            if (start > upper) return;
            for (var k = 0; k < events.Length; k++)
            {
                var t = start + events[k].Time;
                if (t > upper) break;
                if (t <= lower) continue;
                Fire(entry, events[k]);
                if (!Current(entry)) return;
            }
            var end = start + d;
            if (end <= lower) continue;
            if (end > upper) return;
            entry.CompletedLoops++;
            if (!entry.Loop) entry._completed = true;
            FireComplete(entry);
            if (!Current(entry) || !entry.Loop) return;
        }
    }

    private void Fire(TrackEntry entry, SkeletonEvent e)
    {
        entry.RaiseEvent(e);
        if (!entry._ended) Event?.Invoke(entry, e);
    }

    private void FireComplete(TrackEntry entry)
    {
        entry.RaiseComplete();
        if (!entry._ended) Complete?.Invoke(entry);
    }

    /// <summary>Poses the skeleton: rest pose, then each track's animation at its time, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (var i = 0; i < _tracks.Length; i++)
        {
            var entry = _tracks[i];
            if (entry != null) skeleton.ApplyClip(entry.Animation, entry.AnimationTime);
        }
        skeleton.UpdateWorldTransform();
    }

    private string Describe() => string.IsNullOrEmpty(Owner) ? $"rig '{Data?.Name}'" : $"'{Owner}' (rig '{Data?.Name}')";
}
