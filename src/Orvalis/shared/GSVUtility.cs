using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>Makes a loaded settings record safe to use before anything reads it.</summary>
public static class GSVUtility
{
    // The quietest volume the settings hold is the mixer's silence.
    public const float MIN_VOLUME = AudioMixerGroup.SILENCE_DB;
    public const float MAX_VOLUME = 0f;
    public const int MIN_FLAMELATE = 10;
    public const int MAX_FLAMELATE = 200;
    public const float MIN_GOSA_OFFSET = -20f;
    public const float MAX_GOSA_OFFSET = 20f;
    public const int MIN_FRICK_SENSITIVITY = 1;
    public const int MAX_FRICK_SENSITIVITY = 1000;

    /// <summary>
    /// A usable record: a new default record for null, else <paramref name="gsv"/> itself with every
    /// value outside its range put back to its default. The repairs are not saved here.
    /// </summary>
    public static GameSettingValue SetNullGSV(GameSettingValue? gsv)
    {
        gsv ??= new GameSettingValue();

        // Written as "not inside the range" so that a NaN from a damaged file is repaired too.
        if (!InRange(gsv.masterVol, MIN_VOLUME, MAX_VOLUME))
        {
            gsv.masterVol = GameSettingValue.DEFAULT_MASTER_VOL;
        }

        if (!InRange(gsv.bgmVol, MIN_VOLUME, MAX_VOLUME))
        {
            gsv.bgmVol = GameSettingValue.DEFAULT_BGM_VOL;
        }

        if (!InRange(gsv.seVol, MIN_VOLUME, MAX_VOLUME))
        {
            gsv.seVol = GameSettingValue.DEFAULT_SE_VOL;
        }

        // The index only makes sense with its rate, so a bad rate resets both; an index off the
        // list of rates would stop the settings panel from showing them, so it follows the rate.
        if (gsv.flamelate < MIN_FLAMELATE || gsv.flamelate > MAX_FLAMELATE)
        {
            gsv.flamelate = GameSettingValue.DEFAULT_FLAMELATE;
            gsv.flamelateIndex = GameSettingValue.DEFAULT_FLAMELATE_INDEX;
        }
        else if (gsv.flamelateIndex < 0 || gsv.flamelateIndex >= GameSettingValue.FRAMERATES.Length)
        {
            var listed = Array.IndexOf(GameSettingValue.FRAMERATES, gsv.flamelate);
            gsv.flamelateIndex = listed >= 0 ? listed : GameSettingValue.DEFAULT_FLAMELATE_INDEX;
        }

        if (!IsGosaOffset(gsv.gosaOffset))
        {
            gsv.gosaOffset = GameSettingValue.DEFAULT_GOSA_OFFSET;
        }

        if (gsv.frickSensitivity < MIN_FRICK_SENSITIVITY || gsv.frickSensitivity > MAX_FRICK_SENSITIVITY)
        {
            gsv.frickSensitivity = GameSettingValue.DEFAULT_FRICK_SENSITIVITY;
        }

        return gsv;
    }

    /// <summary>A timing offset the settings keep, in milliseconds; NaN is none.</summary>
    public static bool IsGosaOffset(float milliseconds) => InRange(milliseconds, MIN_GOSA_OFFSET, MAX_GOSA_OFFSET);

    private static bool InRange(float value, float min, float max) => value >= min && value <= max;
}
