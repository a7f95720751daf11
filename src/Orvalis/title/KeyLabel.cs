/*
 * Turns a key code into the short text that the play keys panel shows on its rows and in its
 * messages.
 */
using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>A key as the player reads it on the keyboard: "F", "1", ";", "LeftShift".</summary>
public static class KeyLabel
{
    /// <summary>
    /// A digit is its distance from Alpha0, so Alpha7 gives "7", which needs those ten codes
    /// consecutive and ascending. A key without its own arm shows its enum name.
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (key - KeyCode.Alpha0).ToString(CultureInfo.InvariantCulture),
        KeyCode.BackQuote => "`",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Return => "Enter",
        _ => key.ToString(),
    };
}
