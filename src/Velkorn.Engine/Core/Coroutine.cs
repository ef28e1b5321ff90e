using System.Collections;

namespace Velkorn.Engine;

/// <summary>Base of the waits a routine can yield besides null (one frame), a routine, an IEnumerator or a scene load.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits scaled seconds (held while the time scale is 0). Reusable: the wait starts when yielded.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public float seconds;
}

/// <summary>Waits until a condition holds; checked when yielded and then once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Something that finishes later (a scene load); routines can wait for it.</summary>
public class AsyncOperation
{
    private float _progress;

    public float progress { get => _progress; internal set => _progress = value; }
    public bool isDone { get; internal set; }

    /// <summary>While false, a scene load stops at progress 0.9 and is not activated.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// A running routine. Nested IEnumerators run as sub-routines; stopping disposes every level,
/// innermost first, so their finally blocks run.
/// </summary>
public sealed class Coroutine
{
    private enum WaitKind : byte { None, Frame, Scaled, Real, Until, While, Routine, Operation }

    private IEnumerator? _current;
    private List<IEnumerator>? _outer;
    private WaitKind _wait;
    private double _resumeAt;
    private int _yieldFrame;
    // What the wait is on, by kind: a condition, a routine or an operation. One field keeps
    // the handle small; one is made for every routine started.
    private object? _waitOn;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _current = routine;
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Which run of this handle the world's list entry is for; a reused handle starts a new run.</summary>
    internal int Run { get; private set; }

    /// <summary>Makes a finished handle run another routine (<see cref="Behaviour.RestartCoroutine"/>).</summary>
    internal void Rearm(IEnumerator routine)
    {
        _current = routine;
        _outer?.Clear();
        _wait = WaitKind.None;
        _waitOn = null;
        _resumeAt = 0;
        _yieldFrame = 0;
        IsDone = false;
        Run++;
    }

    internal bool IsReady()
    {
        switch (_wait)
        {
            case WaitKind.None: return true;
            case WaitKind.Frame: return Time.frameCount > _yieldFrame;
            case WaitKind.Scaled: return Time.timeAsDouble + 1e-5 >= _resumeAt;
            case WaitKind.Real: return Time.realtimeAsDouble + 1e-5 >= _resumeAt;
            case WaitKind.Until: return Time.frameCount > _yieldFrame && SafeCheck((Func<bool>)_waitOn!, expect: true);
            case WaitKind.While: return Time.frameCount > _yieldFrame && SafeCheck((Func<bool>)_waitOn!, expect: false);
            case WaitKind.Routine: return ((Coroutine)_waitOn!).IsDone;
            case WaitKind.Operation: return ((AsyncOperation)_waitOn!).isDone;
            default: return true;
        }
    }

    private bool SafeCheck(Func<bool> condition, bool expect)
    {
        try
        {
            return condition() == expect;
        }
        catch (Exception e)
        {
            World.ReportException(e);
            Stop();
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait that is not yet over, or its end.</summary>
    internal void Advance(bool firstStep = false)
    {
        if (IsDone) return;
        if (!firstStep && !IsReady()) return;
        _wait = WaitKind.None;
        _waitOn = null;
        var run = Run;
        while (!IsDone)
        {
            bool moved;
            try
            {
                moved = _current!.MoveNext();
            }
            catch (Exception e)
            {
                World.ReportException(e);
                if (Run == run) Stop();
                return;
            }
            if (IsDone || Run != run) return; // stopped, or restarted in its slot, from inside
            if (!moved)
            {
                (_current as IDisposable)?.Dispose();
                if (_outer == null || _outer.Count == 0)
                {
                    Finish();
                    return;
                }
                _current = _outer[^1];
                _outer.RemoveAt(_outer.Count - 1);
                continue;
            }
            switch (_current.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    _yieldFrame = Time.frameCount;
                    return;
                case WaitForSeconds w:
                    _wait = WaitKind.Scaled;
                    _resumeAt = Time.timeAsDouble + w.seconds;
                    if (w.seconds <= 0) { _wait = WaitKind.Frame; _yieldFrame = Time.frameCount; }
                    return;
                case WaitForSecondsRealtime r:
                    _wait = WaitKind.Real;
                    _resumeAt = Time.realtimeAsDouble + r.seconds;
                    if (r.seconds <= 0) { _wait = WaitKind.Frame; _yieldFrame = Time.frameCount; }
                    return;
                case WaitUntil u:
                    if (SafeCheck(u.Condition, expect: true)) continue;
                    if (IsDone) return;
                    _wait = WaitKind.Until;
                    _waitOn = u.Condition;
                    _yieldFrame = Time.frameCount;
                    return;
                case WaitWhile ww:
                    if (SafeCheck(ww.Condition, expect: false)) continue;
                    if (IsDone) return;
                    _wait = WaitKind.While;
                    _waitOn = ww.Condition;
                    _yieldFrame = Time.frameCount;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    _wait = WaitKind.Routine;
                    _waitOn = other;
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    _wait = WaitKind.Operation;
                    _waitOn = op;
                    return;
                case IEnumerator nested:
                    (_outer ??= new List<IEnumerator>(2)).Add(_current);
                    _current = nested;
                    continue;
                default:
                    _wait = WaitKind.Frame;
                    _yieldFrame = Time.frameCount;
                    return;
            }
        }
    }

    /// <summary>Ends the routine now and disposes every level, innermost first.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        DisposeLevels();
        Owner.ForgetRoutine(this);
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _current = null;
        _outer = null;
        Owner.ForgetRoutine(this);
    }

    // Routines are stopped by the hundred in a battle (every hit restarts a flash): no list.
    private void DisposeLevels()
    {
        var current = _current;
        var outer = _outer;
        _current = null;
        _outer = null;
        DisposeLevel(current);
        if (outer != null) for (var i = outer.Count - 1; i >= 0; i--) DisposeLevel(outer[i]);
    }

    private static void DisposeLevel(IEnumerator? level)
    {
        try
        {
            (level as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
    }
}
