using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Localize;

/// <summary>A fixed text of a scene in both wordings; <see cref="Localize"/> writes the current one into its label.</summary>
public sealed class LocalizeText : Component
{
    public string jpStatement = "";
    public string enStatement = "";

    /// <summary>The label written; a text without one is skipped.</summary>
    public Label? text;

    /// <summary>Writes the wording of the current language; an unknown language changes nothing.</summary>
    public void Localize()
    {
        if (text is null)
        {
            return;
        }

        switch (GameSetting.gameSettingValue?.languageType)
        {
            case LanguageType.JP:
                text.Text = jpStatement;
                break;
            case LanguageType.EN:
                text.Text = enStatement;
                break;
        }
    }
}
