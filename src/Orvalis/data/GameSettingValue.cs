using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The player's settings. The field names and their order are the member layout of the
/// settings file, spelling included; do not rename or reorder them.
/// </summary>
public sealed class GameSettingValue
{
    public const string InitializeLog = "設定の初期化";

    public const float DefaultMasterVol = 0f;
    public const float DefaultBgmVol = -5f;
    public const float DefaultSeVol = -10f;
    public const bool DefaultIsSETimingOperation = true;
    public const int DefaultFlamelate = 60;
    public const int DefaultFlamelateIndex = 2;
    public const bool DefaultIsEffect = true;
    public const float DefaultGosaOffset = 0f;
    public const int DefaultFrickSensitivity = 500;
    public const LanguageType DefaultLanguageType = LanguageType.JP;

    /// <summary>Master volume in decibels (mixer "Master").</summary>
    public float masterVol = DefaultMasterVol;

    /// <summary>Music volume in decibels (mixer "BGM").</summary>
    public float bgmVol = DefaultBgmVol;

    /// <summary>Effect volume in decibels (mixer "SE").</summary>
    public float seVol = DefaultSeVol;

    /// <summary>True: judgement sounds play at the input; false: at the judgement.</summary>
    public bool isSETimingOperation = DefaultIsSETimingOperation;

    /// <summary>Target frame rate in frames per second.</summary>
    public int flamelate = DefaultFlamelate;

    /// <summary>Index of <see cref="flamelate"/> in the settings panel's frame-rate list.</summary>
    public int flamelateIndex = DefaultFlamelateIndex;

    /// <summary>Note animations on or off.</summary>
    public bool isEffect = DefaultIsEffect;

    /// <summary>Timing offset in milliseconds.</summary>
    public float gosaOffset = DefaultGosaOffset;

    /// <summary>Flick sensitivity in pixels per second.</summary>
    public int frickSensitivity = DefaultFrickSensitivity;

    public LanguageType languageType = DefaultLanguageType;

    /// <summary>Puts every setting back to its default.</summary>
    public void ValueInitialize()
    {
        Debug.Log(InitializeLog);
        masterVol = DefaultMasterVol;
        bgmVol = DefaultBgmVol;
        seVol = DefaultSeVol;
        isSETimingOperation = DefaultIsSETimingOperation;
        flamelate = DefaultFlamelate;
        flamelateIndex = DefaultFlamelateIndex;
        isEffect = DefaultIsEffect;
        gosaOffset = DefaultGosaOffset;
        frickSensitivity = DefaultFrickSensitivity;
        languageType = DefaultLanguageType;
    }
}
