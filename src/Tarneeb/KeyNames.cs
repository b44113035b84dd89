/*
 * Gives the window host its translation from raylib key codes to the game's own key names, which
 * the host looks up on each press and release. The table is filled once, when the type is
 * initialised.
 */
using Raylib_cs;

namespace Tarneeb.Desktop;

/// <summary>Raylib's keys by the names the game uses ("escape", "space", "a", "f12", ...).</summary>
public static class KeyNames
{
    public static readonly IReadOnlyDictionary<KeyboardKey, string> ByKey = Build();

    /// <summary>
    /// Two keys may share a name, as both Shift keys do, so the map cannot be inverted.
    /// </summary>
    private static Dictionary<KeyboardKey, string> Build()
    {
        var map = new Dictionary<KeyboardKey, string>
        {
            [KeyboardKey.Escape] = "escape",
            [KeyboardKey.Space] = "space",
            [KeyboardKey.Enter] = "return",
            [KeyboardKey.KpEnter] = "return",
            [KeyboardKey.Backspace] = "backspace",
            [KeyboardKey.Tab] = "tab",
            [KeyboardKey.Left] = "left",
            [KeyboardKey.Right] = "right",
            [KeyboardKey.Up] = "up",
            [KeyboardKey.Down] = "down",
            [KeyboardKey.LeftControl] = "control",
            [KeyboardKey.RightControl] = "control",
            [KeyboardKey.LeftShift] = "shift",
            [KeyboardKey.RightShift] = "shift",
        };
        // Relies on raylib numbering the letters in a row: i = 2 gives C and "c".
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = ((char)('a' + i)).ToString();
        for (int i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = ((char)('0' + i)).ToString();
        // The name counts from 1: i = 11 gives F12 and "f12".
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = "f" + (i + 1);
        return map;
    }
}
