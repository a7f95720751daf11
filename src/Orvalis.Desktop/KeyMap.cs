/*
 * Translates between the game's key codes and Raylib's keyboard values through two arrays built
 * once, when the class is first used. One switch holds the pairs; the forward table is filled from
 * it by code, and the reverse table is the forward one inverted. Lookups after that are plain
 * array reads, so a new key needs only a new arm in the switch.
 */
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>Which keyboard key stands for each of the game's key codes.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above fromRaylib: static fields initialise in textual order, and the reverse table
    /// is built by reading this one.
    /// </summary>
    private static readonly KeyboardKey[] toRaylib = BuildToRaylib();
    private static readonly KeyCode[] fromRaylib = BuildFromRaylib();

    public static ReadOnlySpan<KeyboardKey> ByKeyCode => toRaylib;

    /// <summary>
    /// A code without a counterpart gives KeyboardKey.Null; a value outside the enum throws.
    /// </summary>
    public static KeyboardKey ToRaylib(KeyCode code) => toRaylib[(int)code];

    /// <summary>The game's key for a Raylib key value, or <see cref="KeyCode.None"/> for keys the game does not know.</summary>
    public static KeyCode FromRaylib(int key) => key > 0 && key < fromRaylib.Length ? fromRaylib[key] : KeyCode.None;

    /// <summary>
    /// The range arms add an offset, so both enums must list those keys consecutively: C is A + 2
    /// on either side.
    /// </summary>
    private static KeyboardKey Map(KeyCode code) => code switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (code - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (code - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (code - KeyCode.F1),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.BackQuote => KeyboardKey.Grave,
        KeyCode.Minus => KeyboardKey.Minus,
        KeyCode.Equals => KeyboardKey.Equal,
        KeyCode.LeftBracket => KeyboardKey.LeftBracket,
        KeyCode.RightBracket => KeyboardKey.RightBracket,
        KeyCode.Backslash => KeyboardKey.Backslash,
        KeyCode.Semicolon => KeyboardKey.Semicolon,
        KeyCode.Quote => KeyboardKey.Apostrophe,
        KeyCode.Comma => KeyboardKey.Comma,
        KeyCode.Period => KeyboardKey.Period,
        KeyCode.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,
    };

    private static KeyboardKey[] BuildToRaylib()
    {
        var codes = Enum.GetValues<KeyCode>();
        // Sized by the number of codes but indexed by their values, so KeyCode must run from 0
        // without gaps.
        var map = new KeyboardKey[codes.Length];
        foreach (var code in codes)
        {
            map[(int)code] = Map(code);
        }

        return map;
    }

    private static KeyCode[] BuildFromRaylib()
    {
        var max = 0;
        foreach (var key in toRaylib)
        {
            max = Math.Max(max, (int)key);
        }

        // The highest mapped key is right control, 345, giving 346 entries; slots no code claims
        // keep the KeyCode whose value is 0.
        var map = new KeyCode[max + 1];
        for (var code = 0; code < toRaylib.Length; code++)
        {
            // Unmapped codes all share Null and would otherwise overwrite one another in slot 0.
            if (toRaylib[code] != KeyboardKey.Null)
            {
                map[(int)toRaylib[code]] = (KeyCode)code;
            }
        }

        return map;
    }
}
