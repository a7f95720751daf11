/*
 * Each press flips the language in the shared settings, and the button's label and the scene's
 * fixed texts are then rewritten from that value.
 */
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Localize;

/// <summary>The title's language toggle: names the language in use, switches it, and keeps the choice.</summary>
public sealed class LanguageButton : Component
{
    public const string JP_TEXT = "JP";
    public const string EN_TEXT = "EN";

    public Button langButton = null!;
    public Label langText = null!;
    public Localizer localizer = null!;

    /// <summary>
    /// Only hooks up the press; the label is not written until SetLangButton runs.
    /// </summary>
    protected override void Start() => langButton.OnClick.AddListener(OnLanguageButton);

    public void SetLangButton()
    {
        // With null settings or any other language, the label keeps its text.
        switch (GameSetting.gameSettingValue?.languageType)
        {
            case LanguageType.JP:
                langText.Text = JP_TEXT;
                break;
            case LanguageType.EN:
                langText.Text = EN_TEXT;
                break;
        }
    }

    public void OnLanguageButton()
    {
        var settings = GameSetting.gameSettingValue ??= new GameSettingValue();
        // Must precede the two refreshes below, which read the language back from the shared
        // settings; any value but JP becomes JP.
        settings.languageType = settings.languageType == LanguageType.JP ? LanguageType.EN : LanguageType.JP;
        SetLangButton();
        localizer.AllLocalize();
        SaveManager.TrySaveGameSetting(settings);
        AudioManager.Instance.ShotTap();
    }
}
