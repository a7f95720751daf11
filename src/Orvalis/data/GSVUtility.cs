using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>Makes a loaded settings record safe to use before anything reads it.</summary>
public static class GSVUtility
{
    // The quietest volume the settings hold is the mixer's silence.
    public const float MinVolume = AudioMixerGroup.SilenceDb;
    public const float MaxVolume = 0f;
    public const int MinFlamelate = 10;
    public const int MaxFlamelate = 200;
    public const float MinGosaOffset = -20f;
    public const float MaxGosaOffset = 20f;
    public const int MinFrickSensitivity = 1;
    public const int MaxFrickSensitivity = 1000;

    /// <summary>
    /// A usable record: a new default record for null, else <paramref name="gsv"/> itself with every
    /// value outside its range put back to its default. The repairs are not saved here.
    /// </summary>
    public static GameSettingValue SetNullGSV(GameSettingValue? gsv)
    {
        gsv ??= new GameSettingValue();

        // Written as "not inside the range" so that a NaN from a damaged file is repaired too.
        if (!InRange(gsv.masterVol, MinVolume, MaxVolume))
        {
            gsv.masterVol = GameSettingValue.DefaultMasterVol;
        }

        if (!InRange(gsv.bgmVol, MinVolume, MaxVolume))
        {
            gsv.bgmVol = GameSettingValue.DefaultBgmVol;
        }

        if (!InRange(gsv.seVol, MinVolume, MaxVolume))
        {
            gsv.seVol = GameSettingValue.DefaultSeVol;
        }

        // The index only makes sense with its rate, so a bad rate resets both.
        if (gsv.flamelate < MinFlamelate || gsv.flamelate > MaxFlamelate)
        {
            gsv.flamelate = GameSettingValue.DefaultFlamelate;
            gsv.flamelateIndex = GameSettingValue.DefaultFlamelateIndex;
        }

        if (!InRange(gsv.gosaOffset, MinGosaOffset, MaxGosaOffset))
        {
            gsv.gosaOffset = GameSettingValue.DefaultGosaOffset;
        }

        if (gsv.frickSensitivity < MinFrickSensitivity || gsv.frickSensitivity > MaxFrickSensitivity)
        {
            gsv.frickSensitivity = GameSettingValue.DefaultFrickSensitivity;
        }

        return gsv;
    }

    private static bool InRange(float value, float min, float max) => value >= min && value <= max;
}
