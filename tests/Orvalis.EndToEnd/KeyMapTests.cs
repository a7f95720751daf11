using Orvalis.Desktop;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.EndToEnd;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryKeyCodeHasItsOwnKeyboardKeyBothWays()
    {
        // A key code added to the game without a keyboard key would silently never fire.
        var seen = new HashSet<KeyboardKey>();
        foreach (var code in Enum.GetValues<KeyCode>().Where(c => c != KeyCode.None))
        {
            var key = KeyMap.ToRaylib(code);
            Assert.True(key != KeyboardKey.Null, $"{code} has no keyboard key.");
            Assert.True(seen.Add(key), $"{code} shares {key} with another key code.");
            Assert.Equal(code, KeyMap.FromRaylib((int)key));
        }

        Assert.Equal(KeyCode.None, KeyMap.FromRaylib((int)KeyboardKey.KpEnter));
    }
}
