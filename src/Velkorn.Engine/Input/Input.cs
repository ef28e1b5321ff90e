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
    Count,
}

/// <summary>
/// What the backend saw this frame. The host fills the next state; <see cref="Input"/> reads the
/// current one, so "down this frame" lasts exactly one frame.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] Held = new bool[(int)Key.Count];
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float ScrollDelta;
    public string TypedText = "";

    public void SetKey(Key key, bool held) => Held[(int)key] = held;
    public bool IsHeld(Key key) => Held[(int)key];

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other.Held, Held, Held.Length);
        PointerPosition = other.PointerPosition;
        PointerHeld = other.PointerHeld;
        ScrollDelta = other.ScrollDelta;
        TypedText = other.TypedText;
    }
}

/// <summary>Keyboard and pointer as game code reads them. Screen positions are pixels, origin top-left.</summary>
public static class Input
{
    private static readonly InputState Current = new();
    private static readonly InputState Previous = new();

    /// <summary>Where the host writes what the backend sees; read at the next frame.</summary>
    public static InputState Next { get; } = new();

    public static bool GetKey(Key key) => Current.Held[(int)key];
    public static bool GetKeyDown(Key key) => Current.Held[(int)key] && !Previous.Held[(int)key];
    public static bool GetKeyUp(Key key) => !Current.Held[(int)key] && Previous.Held[(int)key];

    public static Vector2 mousePosition => Current.PointerPosition;
    public static bool GetMouseButton(int button = 0) => button == 0 && Current.PointerHeld;
    public static bool GetMouseButtonDown(int button = 0) => button == 0 && Current.PointerHeld && !Previous.PointerHeld;
    public static bool GetMouseButtonUp(int button = 0) => button == 0 && !Current.PointerHeld && Previous.PointerHeld;
    public static float mouseScrollDelta => Current.ScrollDelta;

    /// <summary>Text typed this frame (for focused input fields).</summary>
    public static string inputString => Current.TypedText;

    internal static void BeginFrame()
    {
        Previous.CopyFrom(Current);
        Current.CopyFrom(Next);
        Next.TypedText = "";
        Next.ScrollDelta = 0;
    }

    internal static void Reset()
    {
        var empty = new InputState();
        Current.CopyFrom(empty);
        Previous.CopyFrom(empty);
        Next.CopyFrom(empty);
    }
}
