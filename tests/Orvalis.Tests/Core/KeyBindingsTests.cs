/*
 * Checks which keys a play role accepts and that rebinding a role yields a separate set of keys.
 * The theory passes a role and a key to Check on DEFAULT, then compares the refusal and the role
 * handed back through the out argument. The fact rebinds one role through With and compares both
 * sets by their text.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

/// <summary>Which keys a role of the default play keys (F, J, D, K) may take, and why not.</summary>
public sealed class KeyBindingsTests
{
    /// <summary>
    /// A role may be offered the key it already holds: TAP_1 with F gives None, because only
    /// another role's key counts as taken. TAP_2 holds J, so J for TAP_1 gives Taken and names
    /// TAP_2; rows with another outcome expect -1 as the holder.
    /// </summary>
    [Theory]
    [InlineData(KeyRefusal.None, KeyBindings.TAP_1, KeyCode.L, -1)]
    [InlineData(KeyRefusal.None, KeyBindings.TAP_1, KeyCode.F, -1)]
    [InlineData(KeyRefusal.None, KeyBindings.FLICK_2, KeyCode.Semicolon, -1)]
    [InlineData(KeyRefusal.None, KeyBindings.TAP_2, KeyCode.LeftShift, -1)]
    [InlineData(KeyRefusal.Taken, KeyBindings.TAP_1, KeyCode.J, KeyBindings.TAP_2)]
    [InlineData(KeyRefusal.Taken, KeyBindings.FLICK_2, KeyCode.F, KeyBindings.TAP_1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.TAP_1, KeyCode.Escape, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.TAP_1, KeyCode.Return, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.TAP_2, KeyCode.Space, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.TAP_2, KeyCode.P, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_1, KeyCode.BackQuote, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_1, KeyCode.LeftArrow, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_1, KeyCode.DownArrow, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_2, KeyCode.F1, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_2, KeyCode.F10, -1)]
    [InlineData(KeyRefusal.Reserved, KeyBindings.FLICK_2, KeyCode.F12, -1)]
    [InlineData(KeyRefusal.Unknown, KeyBindings.TAP_1, KeyCode.None, -1)]
    [InlineData(KeyRefusal.Unknown, KeyBindings.TAP_1, (KeyCode)999, -1)]
    public void AKeyIsRefusedWhenTheGameUsesItOrAnotherRoleHasIt(KeyRefusal expected, int role, KeyCode key, int takenBy)
    {
        var refusal = KeyBindings.DEFAULT.Check(role, key, out var by);

        Assert.Equal((expected, takenBy), (refusal, by));
    }

    [Fact]
    public void BindingARoleLeavesTheOriginalKeysAsTheyWere()
    {
        var bound = KeyBindings.DEFAULT.With(KeyBindings.FLICK_1, KeyCode.S);

        // The text runs tap 1, tap 2, flick 1, flick 2, so S stands third, where D was.
        Assert.Equal("F, J, S, K", bound.ToString());
        // The theory's rows also start from DEFAULT, so a With that changed it in place would
        // alter their outcomes too.
        Assert.Equal("F, J, D, K", KeyBindings.DEFAULT.ToString());
    }
}
