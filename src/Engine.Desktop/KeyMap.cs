/*
 * Pairs engine keys with raylib keys in one table, built once by Build. Pairs exposes the table
 * for walking, while ToRaylib searches it for a single key.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Which raylib key stands for each engine <see cref="Key"/>.</summary>
public static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_pairs = Build();

    /// <summary>One more than the highest raylib key code.</summary>
    public const int CodeLimit = 512;

    public static ReadOnlySpan<(Key Key, KeyboardKey Raylib)> Pairs => s_pairs;

    public static KeyboardKey ToRaylib(Key key)
    {
        // A linear search in table order, so the first pair holding the key wins.
        foreach (var (k, r) in s_pairs)
            if (k == key) return r;
        // A key without a pair comes back as Null instead of throwing.
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding the same offset to both sides needs letters, digits and function keys to be
        // numbered consecutively in both enums: i = 3 pairs Key.A + 3 with KeyboardKey.A + 3,
        // which is D.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Backquote, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
