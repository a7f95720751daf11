/*
 * Pins down when a play role may take a key, and that binding one leaves the starting set alone.
 * Rows of role and key go through Check on DEFAULT, which answers with a refusal and, through its
 * out argument, the role in the way. A separate fact calls With and reads both sets back as text.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

/// <summary>Which keys a role of the default play keys (F, J, D, K) may take, and why not.</summary>
public sealed class PlayKeysTests
{
    /// <summary>
    /// Taken depends on who holds the key: F is free to TAP_1, its own holder, but refused to
    /// FLICK_2 with TAP_1 named. Reserved and Unknown rows expect -1, as no role stands in the way;
    /// a value outside the known keys, such as 999, is refused like None.
    /// </summary>
    [Theory]
    [InlineData(KeyRefusal.None, PlayKeys.TAP_1, KeyCode.L, -1)]
    [InlineData(KeyRefusal.None, PlayKeys.TAP_1, KeyCode.F, -1)]
    [InlineData(KeyRefusal.None, PlayKeys.FLICK_2, KeyCode.Semicolon, -1)]
    [InlineData(KeyRefusal.None, PlayKeys.TAP_2, KeyCode.LeftShift, -1)]
    [InlineData(KeyRefusal.Taken, PlayKeys.TAP_1, KeyCode.J, PlayKeys.TAP_2)]
    [InlineData(KeyRefusal.Taken, PlayKeys.FLICK_2, KeyCode.F, PlayKeys.TAP_1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.TAP_1, KeyCode.Escape, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.TAP_1, KeyCode.Return, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.TAP_2, KeyCode.Space, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.TAP_2, KeyCode.P, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_1, KeyCode.BackQuote, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_1, KeyCode.LeftArrow, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_1, KeyCode.DownArrow, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_2, KeyCode.F1, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_2, KeyCode.F10, -1)]
    [InlineData(KeyRefusal.Reserved, PlayKeys.FLICK_2, KeyCode.F12, -1)]
    [InlineData(KeyRefusal.Unknown, PlayKeys.TAP_1, KeyCode.None, -1)]
    [InlineData(KeyRefusal.Unknown, PlayKeys.TAP_1, (KeyCode)999, -1)]
    public void AKeyIsRefusedWhenTheGameUsesItOrAnotherRoleHasIt(KeyRefusal expected, int role, KeyCode key, int takenBy)
    {
        var refusal = PlayKeys.DEFAULT.Check(role, key, out var by);

        Assert.Equal((expected, takenBy), (refusal, by));
    }

    [Fact]
    public void BindingARoleLeavesTheOriginalKeysAsTheyWere()
    {
        // With returns the changed set, so its result must be kept; DEFAULT itself does not take
        // the new key.
        var bound = PlayKeys.DEFAULT.With(PlayKeys.FLICK_1, KeyCode.S);

        // Only the third place, flick 1, changes from D to S; the other roles keep their keys.
        Assert.Equal("F, J, S, K", bound.ToString());
        Assert.Equal("F, J, D, K", PlayKeys.DEFAULT.ToString());
    }
}
