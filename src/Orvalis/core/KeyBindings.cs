using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The four keys a play is played with, in the order tap 1, tap 2, flick 1, flick 2: a tap key
/// taps, holds and releases, a flick key flicks. Immutable, so one set may be shared freely.
/// </summary>
public sealed class KeyBindings
{
    public const int COUNT = 4;
    public const int TAP_1 = 0;
    public const int TAP_2 = 1;
    public const int FLICK_1 = 2;
    public const int FLICK_2 = 3;

    /// <summary>The keys a play starts with, and the ones a replay is written and judged in.</summary>
    public static readonly KeyBindings DEFAULT = new(KeyCode.F, KeyCode.J, KeyCode.D, KeyCode.K);

    // The keys the game answers to itself, in a play or around it: pause, confirm, back, retry,
    // a practice's rate, the selection's arrows and the function keys (F10 takes a screenshot). A
    // play key among them would do both at once.
    private static readonly KeyCode[] RESERVED =
    [
        KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.P, KeyCode.BackQuote, KeyCode.LeftBracket, KeyCode.RightBracket,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.F1, KeyCode.F2, KeyCode.F3, KeyCode.F4, KeyCode.F5, KeyCode.F6,
        KeyCode.F7, KeyCode.F8, KeyCode.F9, KeyCode.F10, KeyCode.F11, KeyCode.F12,
    ];

    private readonly KeyCode[] keys;

    public KeyBindings(KeyCode tap1, KeyCode tap2, KeyCode flick1, KeyCode flick2) => keys = [tap1, tap2, flick1, flick2];

    public KeyCode Tap1 => keys[TAP_1];

    public KeyCode Tap2 => keys[TAP_2];

    public KeyCode Flick1 => keys[FLICK_1];

    public KeyCode Flick2 => keys[FLICK_2];

    /// <summary>The key of one role, <see cref="TAP_1"/> to <see cref="FLICK_2"/>.</summary>
    public KeyCode this[int role] => keys[role];

    /// <summary>These keys with <paramref name="role"/> bound to <paramref name="key"/>; unchecked (see <see cref="Check"/>).</summary>
    public KeyBindings With(int role, KeyCode key)
    {
        var changed = (KeyCode[])keys.Clone();
        changed[role] = key;
        return new KeyBindings(changed[TAP_1], changed[TAP_2], changed[FLICK_1], changed[FLICK_2]);
    }

    /// <summary>A key the game answers to itself, which no play key may be.</summary>
    public static bool IsReserved(KeyCode key) => Array.IndexOf(RESERVED, key) >= 0;

    /// <summary>Why <paramref name="key"/> cannot be bound to <paramref name="role"/> among these keys; <see cref="KeyRefusal.None"/> when it can.</summary>
    /// <param name="takenBy">The role that has the key already, for <see cref="KeyRefusal.Taken"/>.</param>
    public KeyRefusal Check(int role, KeyCode key, out int takenBy)
    {
        takenBy = -1;
        if (key == KeyCode.None || !Enum.IsDefined(key))
        {
            return KeyRefusal.Unknown;
        }

        if (IsReserved(key))
        {
            return KeyRefusal.Reserved;
        }

        for (var other = 0; other < COUNT; other++)
        {
            if (other != role && keys[other] == key)
            {
                takenBy = other;
                return KeyRefusal.Taken;
            }
        }

        return KeyRefusal.None;
    }

    /// <summary>The first role whose key cannot be bound as it is; none when every key can.</summary>
    public int? FirstRefused()
    {
        for (var role = 0; role < COUNT; role++)
        {
            if (Check(role, keys[role], out _) != KeyRefusal.None)
            {
                return role;
            }
        }

        return null;
    }

    /// <summary>The key a name stands for, as <see cref="KeyCode"/> spells it ("F", "Semicolon"); none for any other text, numbers included.</summary>
    public static KeyCode? Parse(string name)
    {
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key != KeyCode.None && string.Equals(key.ToString(), name, StringComparison.Ordinal))
            {
                return key;
            }
        }

        return null;
    }

    public override string ToString() => string.Join(", ", keys);
}
