/*
 * Translates raylib keys to engine keys from one table, built once when the class is initialised.
 * Enumeration through All and lookup through ToEngine both draw on it, so a pair added in
 * BuildPairs reaches both. Several raylib keys may share an engine key, as Enter and KpEnter do,
 * so the mapping has no single inverse.
 */
using Balade.Platform.Input;
using Raylib_cs;

namespace Balade.Platform.Raylib.Input;

/// <summary>The engine's keys and the raylib keys they are read from.</summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = BuildPairs();
    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order. A raylib key paired twice
    /// makes ToDictionary throw, and the class then fails to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    /// <summary>Every raylib key the engine knows, in a fixed order.</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> All => Pairs;

    /// <summary>
    /// A raylib key without a pair gives Key.None.
    /// </summary>
    public static Key ToEngine(KeyboardKey key) => ByRaylib.GetValueOrDefault(key, Key.None);

    private static (KeyboardKey, Key)[] BuildPairs()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Equal, Key.Plus),
            (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.Minus, Key.Minus),
        };
        // These loops offset from a first key, so both enums must number each run consecutively: i
        // = 11 pairs F12 with Key.F1 + 11.
        for (var i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            // Top-row and keypad digits share an engine key: i = 7 pairs Seven and Kp7 with Digit0
            // + 7.
            pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            pairs.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }

        return [.. pairs];
    }
}
