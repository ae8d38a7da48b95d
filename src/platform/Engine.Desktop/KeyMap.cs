/*
 * Translates between engine keys and raylib key codes through one table, built once when the class
 * is first used. Input sampling walks the table forwards to poll held keys, and FromRaylib
 * searches it backwards for codes taken from the pressed-key queue. A pairing is therefore added
 * in Build alone.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The engine's keys and the raylib keys they come from.</summary>
internal static class KeyMap
{
    /// <summary>Indexed by <see cref="Key"/>; KeyboardKey.Null where a key has no counterpart.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    static KeyboardKey[] Build()
    {
        // Entries not set below stay 0, which is KeyboardKey.Null. The length is the number of Key
        // members, so a Key value at or above that count would throw in Set.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        void Set(Key k, KeyboardKey r) => map[(int)k] = r;
        Set(Key.Escape, KeyboardKey.Escape);
        Set(Key.Space, KeyboardKey.Space);
        Set(Key.Enter, KeyboardKey.Enter);
        Set(Key.Backspace, KeyboardKey.Backspace);
        Set(Key.Tab, KeyboardKey.Tab);
        Set(Key.Delete, KeyboardKey.Delete);
        Set(Key.Left, KeyboardKey.Left);
        Set(Key.Right, KeyboardKey.Right);
        Set(Key.Up, KeyboardKey.Up);
        Set(Key.Down, KeyboardKey.Down);
        Set(Key.Home, KeyboardKey.Home);
        Set(Key.End, KeyboardKey.End);
        Set(Key.PageUp, KeyboardKey.PageUp);
        Set(Key.PageDown, KeyboardKey.PageDown);
        Set(Key.LeftShift, KeyboardKey.LeftShift);
        Set(Key.RightShift, KeyboardKey.RightShift);
        Set(Key.LeftControl, KeyboardKey.LeftControl);
        Set(Key.RightControl, KeyboardKey.RightControl);
        Set(Key.LeftAlt, KeyboardKey.LeftAlt);
        Set(Key.RightAlt, KeyboardKey.RightAlt);
        // The three loops need consecutive values in both enums, so A + 25 must be Z.
        for (int i = 0; i < 26; i++) Set(Key.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 10; i++) Set(Key.Alpha0 + i, KeyboardKey.Zero + i);
        for (int i = 0; i < 12; i++) Set(Key.F1 + i, KeyboardKey.F1 + i);
        return map;
    }

    /// <summary>The engine key for a raylib key code (as GetKeyPressed returns it), or Key.None.</summary>
    public static Key FromRaylib(int code)
    {
        // Without this check, 0 would match the first key that has no counterpart.
        if (code == 0) return Key.None;
        for (int i = 1; i < ToRaylib.Length; i++) if ((int)ToRaylib[i] == code) return (Key)i;
        return Key.None;
    }
}
