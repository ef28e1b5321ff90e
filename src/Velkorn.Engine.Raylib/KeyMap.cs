/*
 * Builds one table of engine key and window key pairs at type initialisation, then inverts it into
 * a dictionary for lookup by window key. An engine key may appear in several pairs, but a window
 * key in only one, or ToDictionary throws and the type fails to initialise.
 */
using Raylib_cs;

namespace Velkorn.Engine.Raylib;

/// <summary>The engine's keys and the window keys that press them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above ByWindowKey: static initialisers run in textual order, and that one
    /// reads this array.
    /// </summary>
    public static readonly (Key key, KeyboardKey window)[] Pairs = Build();

    /// <summary>The engine key each mapped window key presses.</summary>
    public static readonly Dictionary<KeyboardKey, Key> ByWindowKey = Pairs.ToDictionary(p => p.window, p => p.key);

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding an offset relies on both enums numbering their letters consecutively.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            // Each digit gets two pairs: i = 7 ties Alpha0 + 7 to both Zero + 7 and Kp0 + 7.
            list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((Key.Alpha0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Delete, KeyboardKey.Delete));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Home, KeyboardKey.Home));
        list.Add((Key.End, KeyboardKey.End));
        // Left and right modifiers stay distinct, unlike the two Enter keys.
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        return list.ToArray();
    }
}
