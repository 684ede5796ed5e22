/*
 * Pairs raylib's keys with the engine's in one table, built once when the class is first used.
 * RaylibInputSource walks the list every frame to poll each key's state, and uses the lookup for
 * keys taken from raylib's queue of pressed keys. Both views come from the same list, so a key
 * missing from it is ignored on both paths.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The engine's key codes for raylib's keyboard keys (the keys a PC keyboard has).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey raylib, KeyCode engine)> Keys = Build();

    /// <summary>
    /// Must stay below Keys: static initializers run in textual order, and this one reads the
    /// finished list. A raylib key listed twice makes ToDictionary throw, which fails the type's
    /// initialization.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> ByRaylibKey = Keys.ToDictionary(k => k.raylib, k => k.engine);

    /// <summary>
    /// Null marks an unmapped key, which the caller skips, so it cannot be mistaken for a real
    /// code.
    /// </summary>
    public static KeyCode? ToEngine(KeyboardKey key) => ByRaylibKey.TryGetValue(key, out var code) ? code : null;

    private static List<(KeyboardKey, KeyCode)> Build()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand),
        };
        // The offsets need both enums to number the digits consecutively: i = 3 pairs Zero + 3
        // with Alpha0 + 3, the 3 key on each side.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        // Same rule for letters: i runs from 0 (A) to 25 (Z).
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        // F1 to F12; F11 must stay mapped, since the fullscreen toggle looks for it.
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return keys;
    }
}
