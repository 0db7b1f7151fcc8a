/*
 * Translates keyboard keys between raylib and the engine, and parses key names. Build makes the
 * Pairs table once, when the type is initialised, and ToEngineMap indexes it by raylib key for
 * ToEngine. TryParse works apart from the table: it goes through aliases, then single digits, then
 * the engine's enum names.
 */
using Raylib_cs;
using Zentrova.Engine.Input;

namespace Zentrova.Desktop.Input;

/// <summary>raylib keys and the engine's key codes, both ways.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay above
    /// ToEngineMap, which reads it.
    /// </summary>
    public static readonly (KeyboardKey Raylib, KeyCode Engine)[] Pairs = Build();

    /// <summary>
    /// Lists the named keys one by one and adds the regular runs by loop. The function key loop
    /// starts at offset 1 and ends at 11, giving F2 to F12.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        // Adding an offset works only while digits, and likewise letters below, are numbered
        // consecutively in both enums.
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        // F1 belongs to the simulator panel; the app sees the others.
        for (var i = 1; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a raylib key may appear in Pairs once; two raylib
    /// keys may share an engine code.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> ToEngineMap = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    /// <summary>The engine's code of a raylib key, or null for keys the app does not see (F1).</summary>
    public static KeyCode? ToEngine(KeyboardKey key) => ToEngineMap.TryGetValue(key, out var code) ? code : null;

    /// <summary>A key by name as scripts write it: the engine's names, any case, plus a few aliases.</summary>
    public static bool TryParse(string name, out KeyCode key)
    {
        switch (name.ToLowerInvariant())
        {
            case "esc" or "back":
                key = KeyCode.Escape;
                return true;
            case "enter":
                key = KeyCode.Return;
                return true;
            case "up":
                key = KeyCode.UpArrow;
                return true;
            case "down":
                key = KeyCode.DownArrow;
                return true;
            case "left":
                key = KeyCode.LeftArrow;
                return true;
            case "right":
                key = KeyCode.RightArrow;
                return true;
        }
        // Digits are handled before the enum parse, which would read "5" as the numeric value 5
        // instead of the key Alpha5.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        // Enum.TryParse also accepts numeric text, so IsDefined rejects values with no named key.
        // Names are not checked against Pairs, so "f1" parses although ToEngine returns null for
        // that key. Use the key only when the result is true.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}
