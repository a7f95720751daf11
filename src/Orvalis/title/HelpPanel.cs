using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>One page of the help panel, with its title in both languages.</summary>
public sealed class HelpPanel : Component
{
    public string pageTheme = "";
    public string pageThemeEN = "";

    public string GetLangText() => GameSetting.IsEnglish ? pageThemeEN : pageTheme;
}
