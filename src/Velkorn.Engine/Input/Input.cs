using System.Numerics;

namespace Velkorn.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End,
    Count,
}

/// <summary>
/// What the backend saw this frame. The host fills the next state; <see cref="Input"/> reads the
/// current one, so "down this frame" lasts exactly one frame.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] Held = new bool[(int)Key.Count];
    // Keys the backend repeated (held long enough to type again) since the last frame.
    internal readonly bool[] Repeated = new bool[(int)Key.Count];
    // Presses and releases of each key not yet seen by a frame, oldest first.
    private readonly Queue<bool>[] _keyChanges = Enumerable.Range(0, (int)Key.Count).Select(_ => new Queue<bool>()).ToArray();
    // Presses and releases not yet seen by a frame, each with where it happened.
    private readonly Queue<(bool held, Vector2 at)> _pointerChanges = new();
    private bool _pointerHeld;
    public Vector2 PointerPosition;
    public float ScrollDelta;
    public string TypedText = "";
    /// <summary>The second pointer button (a right click); only its state, no queue of changes.</summary>
    public bool SecondaryHeld;

    /// <summary>
    /// The pointer button. Each change is a press or a release at <see cref="PointerPosition"/>;
    /// frames see every one in order, at most one a frame, so a press released before the next
    /// frame (a quick tap) is still a press then a release.
    /// </summary>
    public bool PointerHeld
    {
        get => _pointerHeld;
        set
        {
            if (value == _pointerHeld) return;
            _pointerHeld = value;
            _pointerChanges.Enqueue((value, PointerPosition));
        }
    }

    /// <summary>
    /// One poll of a backend that reports the button's state at the poll and whether it went
    /// down or up since the last one. A press that is already released again (or a release
    /// already pressed again) is queued as both changes, so neither is lost.
    /// </summary>
    public void ReportPointer(Vector2 position, bool held, bool pressed, bool released)
    {
        PointerPosition = position;
        if (pressed && !held) PointerHeld = true;
        else if (released && held) PointerHeld = false;
        PointerHeld = held;
    }

    /// <summary>
    /// A key's state as the backend sees it now. Each change is a press or a release; frames see
    /// every one in order, at most one a frame, like the pointer's.
    /// </summary>
    public void SetKey(Key key, bool held)
    {
        if (Held[(int)key] == held) return;
        Held[(int)key] = held;
        _keyChanges[(int)key].Enqueue(held);
    }

    /// <summary>
    /// One poll of a backend that reports a key's state at the poll and how many times it went
    /// down since the last one. Each press is queued after a release, so a tap already over (or
    /// a key let go and pressed again) between two polls is still a press and a release.
    /// </summary>
    public void ReportKey(Key key, bool held, int presses)
    {
        for (var i = 0; i < presses; i++)
        {
            SetKey(key, false);
            SetKey(key, true);
        }
        SetKey(key, held);
    }

    public bool IsHeld(Key key) => Held[(int)key];

    /// <summary>The backend repeated a held key (its own delay and rate); the next frame sees it once.</summary>
    public void ReportRepeat(Key key) => Repeated[(int)key] = true;

    /// <summary>
    /// Gives the frame the oldest change not yet seen. While later ones wait, the frame sees the
    /// pointer where that change happened; the last one is seen where the pointer is now.
    /// </summary>
    internal void TakePointerChange(InputState frame)
    {
        if (_pointerChanges.Count == 0) return;
        var (held, at) = _pointerChanges.Dequeue();
        frame._pointerHeld = held;
        if (_pointerChanges.Count > 0) frame.PointerPosition = at;
    }

    /// <summary>Gives the frame each key's oldest change not yet seen.</summary>
    internal void TakeKeyChanges(InputState frame)
    {
        for (var i = 0; i < _keyChanges.Length; i++)
            if (_keyChanges[i].TryDequeue(out var held)) frame.Held[i] = held;
    }

    internal void ClearChanges()
    {
        _pointerChanges.Clear();
        foreach (var changes in _keyChanges) changes.Clear();
    }

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other.Held, Held, Held.Length);
        Array.Copy(other.Repeated, Repeated, Repeated.Length);
        PointerPosition = other.PointerPosition;
        _pointerHeld = other._pointerHeld;
        SecondaryHeld = other.SecondaryHeld;
        ScrollDelta = other.ScrollDelta;
        TypedText = other.TypedText;
    }
}

/// <summary>Keyboard and pointer as game code reads them. Screen positions are pixels, origin top-left.</summary>
public static class Input
{
    private static readonly InputState Current = new();
    private static readonly InputState Previous = new();
    // Presses a control has already acted on this frame.
    private static readonly bool[] Used = new bool[(int)Key.Count];

    /// <summary>Where the host writes what the backend sees; read at the next frame.</summary>
    public static InputState Next { get; } = new();

    public static bool GetKey(Key key) => Current.Held[(int)key];
    public static bool GetKeyDown(Key key) => Current.Held[(int)key] && !Previous.Held[(int)key];
    public static bool GetKeyUp(Key key) => !Current.Held[(int)key] && Previous.Held[(int)key];

    /// <summary>Down this frame and not yet acted on by another control this frame.</summary>
    public static bool GetKeyDownUnused(Key key) => GetKeyDown(key) && !Used[(int)key];

    /// <summary>Marks this frame's press of the key as acted on: one press, one action, whoever reads it first.</summary>
    public static void UseKeyDown(Key key) => Used[(int)key] = true;

    /// <summary>Down this frame, or held and repeated by the backend this frame (text editing keys).</summary>
    public static bool GetKeyRepeat(Key key) => GetKeyDown(key) || (Current.Held[(int)key] && Current.Repeated[(int)key]);

    public static Vector2 mousePosition => Current.PointerPosition;
    public static bool GetMouseButton(int button = 0) => Held(Current, button);
    public static bool GetMouseButtonDown(int button = 0) => Held(Current, button) && !Held(Previous, button);
    public static bool GetMouseButtonUp(int button = 0) => !Held(Current, button) && Held(Previous, button);

    private static bool Held(InputState state, int button) => button switch
    {
        0 => state.PointerHeld,
        1 => state.SecondaryHeld,
        _ => false,
    };
    public static float mouseScrollDelta => Current.ScrollDelta;

    /// <summary>Text typed this frame (for focused input fields).</summary>
    public static string inputString => Current.TypedText;

    internal static void BeginFrame()
    {
        Previous.CopyFrom(Current);
        Current.CopyFrom(Next);
        Array.Clear(Used);
        Next.TakePointerChange(Current);
        Next.TakeKeyChanges(Current);
        Next.TypedText = "";
        Next.ScrollDelta = 0;
        Array.Clear(Next.Repeated);
    }

    internal static void Reset()
    {
        var empty = new InputState();
        Current.CopyFrom(empty);
        Previous.CopyFrom(empty);
        Next.CopyFrom(empty);
        Next.ClearChanges();
        Array.Clear(Used);
        Clipboard.Reset();
    }
}
