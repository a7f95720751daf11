using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>Shows one tip of a list at a time, going round the list, in the current language.</summary>
public sealed class DisplayText : Component
{
    public Label contextText = null!;
    public string[] contexts = [];

    /// <summary>The same tips in English, entry for entry.</summary>
    public string[] contextsEN = [];

    /// <summary>Index of the next tip.</summary>
    public int displayCount;

    public void DisplayContextText()
    {
        var n = contexts.Length;
        if (n == 0)
        {
            return;
        }

        var k = displayCount % n;
        var english = GameSetting.IsEnglish && k < contextsEN.Length;
        contextText.Text = english ? contextsEN[k] : contexts[k];
        displayCount = (displayCount + 1) % n;
    }

    /// <summary>The next tip is the first again.</summary>
    public void CountReset() => displayCount = 0;
}
