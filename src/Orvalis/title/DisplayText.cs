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

        Show(displayCount % n);
        displayCount = (displayCount + 1) % n;
    }

    /// <summary>The tip shown last once more, in the language now chosen: a switch of language turns it at once.</summary>
    public void DisplayContextTextAgain()
    {
        var n = contexts.Length;
        if (n > 0)
        {
            Show((displayCount - 1 + n) % n);
        }
    }

    private void Show(int k)
    {
        var english = GameSetting.IsEnglish && k < contextsEN.Length;
        contextText.Text = english ? contextsEN[k] : contexts[k];
    }

    /// <summary>The next tip is the first again.</summary>
    public void CountReset() => displayCount = 0;
}
