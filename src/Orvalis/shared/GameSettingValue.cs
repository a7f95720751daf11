using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The player's settings. The field names and their order are the member layout of the
/// settings file, spelling included; do not rename or reorder them.
/// </summary>
public sealed class GameSettingValue
{
    public const string INITIALIZE_LOG = "設定の初期化";

    public const float DEFAULT_MASTER_VOL = 0f;
    public const float DEFAULT_BGM_VOL = -5f;
    public const float DEFAULT_SE_VOL = -10f;
    public const bool DEFAULT_IS_SE_TIMING_OPERATION = true;
    public const int DEFAULT_FLAMELATE = 60;
    public const int DEFAULT_FLAMELATE_INDEX = 2;
    public const bool DEFAULT_IS_EFFECT = true;
    public const float DEFAULT_GOSA_OFFSET = 0f;
    public const int DEFAULT_FRICK_SENSITIVITY = 500;
    public const LanguageType DEFAULT_LANGUAGE_TYPE = LanguageType.JP;

    /// <summary>The frame rates the settings offer, in the order the frame-rate button steps through them.</summary>
    public static readonly int[] FRAMERATES = [15, 30, 60, 120];

    /// <summary>Master volume in decibels (mixer "Master").</summary>
    public float masterVol = DEFAULT_MASTER_VOL;

    /// <summary>Music volume in decibels (mixer "BGM").</summary>
    public float bgmVol = DEFAULT_BGM_VOL;

    /// <summary>Effect volume in decibels (mixer "SE").</summary>
    public float seVol = DEFAULT_SE_VOL;

    /// <summary>True: judgement sounds play at the input; false: at the judgement.</summary>
    public bool isSETimingOperation = DEFAULT_IS_SE_TIMING_OPERATION;

    /// <summary>Target frame rate in frames per second.</summary>
    public int flamelate = DEFAULT_FLAMELATE;

    /// <summary>Index of <see cref="flamelate"/> in the settings panel's frame-rate list.</summary>
    public int flamelateIndex = DEFAULT_FLAMELATE_INDEX;

    /// <summary>Note animations on or off.</summary>
    public bool isEffect = DEFAULT_IS_EFFECT;

    /// <summary>Timing offset in milliseconds.</summary>
    public float gosaOffset = DEFAULT_GOSA_OFFSET;

    /// <summary>Flick sensitivity: the swipe speed that flicks, in design units (1080 × 1920) per second.</summary>
    public int frickSensitivity = DEFAULT_FRICK_SENSITIVITY;

    public LanguageType languageType = DEFAULT_LANGUAGE_TYPE;

    /// <summary>Puts every setting back to its default.</summary>
    public void ValueInitialize()
    {
        Debug.Log(INITIALIZE_LOG);
        masterVol = DEFAULT_MASTER_VOL;
        bgmVol = DEFAULT_BGM_VOL;
        seVol = DEFAULT_SE_VOL;
        isSETimingOperation = DEFAULT_IS_SE_TIMING_OPERATION;
        flamelate = DEFAULT_FLAMELATE;
        flamelateIndex = DEFAULT_FLAMELATE_INDEX;
        isEffect = DEFAULT_IS_EFFECT;
        gosaOffset = DEFAULT_GOSA_OFFSET;
        frickSensitivity = DEFAULT_FRICK_SENSITIVITY;
        languageType = DEFAULT_LANGUAGE_TYPE;
    }
}
