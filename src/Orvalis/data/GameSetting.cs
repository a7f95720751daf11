using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The current settings record and the selection memory of this run. The selection memory is
/// not saved: a new run starts at the first year, song and difficulty.
/// </summary>
public static class GameSetting
{
    /// <summary>The current settings; null until a scene has loaded them.</summary>
    public static GameSettingValue? gameSettingValue;

    /// <summary>The year (<see cref="Age"/> value) last confirmed in the selection.</summary>
    public static int _selectAgeIndex;

    /// <summary>Per year, the index of the song last chosen in that year's list. The selection
    /// scene keeps this very array, so its choices land here at once.</summary>
    public static int[] _selectMapIndex = new int[Enum.GetValues<Age>().Length];

    /// <summary>The difficulty last confirmed.</summary>
    public static int _selectDifficultIndex;

    /// <summary>True when the selection scene is entered back from a play.</summary>
    public static bool _isBackSelect;

    /// <summary>
    /// Makes <paramref name="settings"/> the current settings, and its frame rate the one the game
    /// runs at: wherever the game starts (the title, or a song straight away) the stored rate holds.
    /// </summary>
    public static void MakeCurrent(GameSettingValue settings)
    {
        gameSettingValue = settings;
        Application.TargetFrameRate = settings.flamelate;
    }

    /// <summary>Whether texts set by code take their English wording: only for EN; Japanese for JP and any other value.</summary>
    public static bool IsEnglish => gameSettingValue?.languageType == Localize.LanguageType.EN;
}
