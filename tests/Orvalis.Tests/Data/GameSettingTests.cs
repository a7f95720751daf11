/*
 * Checks how game settings are brought back to usable values. GSVUtility.SetNullGSV repairs a
 * loaded record field by field and returns it, while ValueInitialize resets a whole record and
 * logs that it did. The range tests pair limits that must be kept with values just past them, and
 * their data rows give the expected values before the stored ones.
 */
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

public sealed class GameSettingTests
{
    [Fact]
    public void ANullRecordBecomesANewDefaultRecord()
    {
        var repaired = GSVUtility.SetNullGSV(null);

        // Compared as JSON, since two separate records would otherwise be compared by reference.
        Assert.Equal(CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue), CompactJson.ToJson(repaired, SaveJson.Default.GameSettingValue));
    }

    [Fact]
    public void ValueInitializeLogsAndPutsEveryFieldBack()
    {
        using var log = new CaptureLogSink();
        var changed = new GameSettingValue
        {
            masterVol = -1f, bgmVol = -2f, seVol = -3f, isSETimingOperation = false, flamelate = 30, flamelateIndex = 0,
            isEffect = false, gosaOffset = 4f, frickSensitivity = 9, languageType = LanguageType.EN,
        };

        changed.ValueInitialize();

        Assert.Equal(CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue), CompactJson.ToJson(changed, SaveJson.Default.GameSettingValue));
        // The whole list is compared, so exactly one info line may be logged.
        Assert.Equal([GameSettingValue.INITIALIZE_LOG], log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// NaN is neither below -80 nor above 0, so a check that only looks for values past the limits
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(-80f, -80f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, -80.5f)]
    [InlineData(-5f, 0.5f)]
    [InlineData(-5f, float.NaN)]
    public void BgmVolumeOutsideMinus80To0BecomesMinus5(float expected, float stored)
    {
        Assert.Equal(expected, GSVUtility.SetNullGSV(new GameSettingValue { bgmVol = stored }).bgmVol);
    }

    /// <summary>
    /// Same range as the music volume but other fallbacks: 0 for the master and -10 for the
    /// effects.
    /// </summary>
    [Theory]
    [InlineData(0f, -80.5f, -10f, -80.5f)]
    [InlineData(0f, 0.5f, -10f, 0.5f)]
    [InlineData(-80f, -80f, -80f, -80f)]
    public void MasterAndEffectVolumesHaveTheirOwnReplacements(float expectedMaster, float master, float expectedSe, float se)
    {
        var repaired = GSVUtility.SetNullGSV(new GameSettingValue { masterVol = master, seVol = se });

        Assert.Equal(expectedMaster, repaired.masterVol);
        Assert.Equal(expectedSe, repaired.seVol);
    }

    /// <summary>
    /// A rate of 9 resets both fields, to 60 and index 2, whatever the index was. With a valid
    /// rate, only an index off the list is replaced: 120 with index 9 gets 3, and 200 with -1 gets
    /// 2. An index on the list stays even if it belongs to another rate, as 120 with 0 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10, 1)]
    [InlineData(60, 2, 9, 5)]
    [InlineData(60, 2, 201, 0)]
    [InlineData(120, 0, 120, 0)]
    [InlineData(120, 3, 120, 9)]
    [InlineData(200, 2, 200, -1)]
    public void AFrameRateOutside10To200ResetsTheRateAndItsIndexAndAnIndexOffTheListFollowsTheRate(int expectedRate, int expectedIndex, int rate, int index)
    {
        var repaired = GSVUtility.SetNullGSV(new GameSettingValue { flamelate = rate, flamelateIndex = index });

        Assert.Equal(expectedRate, repaired.flamelate);
        Assert.Equal(expectedIndex, repaired.flamelateIndex);
    }

    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-20f, -20f)]
    [InlineData(0f, 20.5f)]
    [InlineData(0f, -20.5f)]
    public void ATimingOffsetOutsideMinus20To20BecomesZero(float expected, float stored)
    {
        Assert.Equal(expected, GSVUtility.SetNullGSV(new GameSettingValue { gosaOffset = stored }).gosaOffset);
    }

    /// <summary>
    /// Both limits, 1 and 1000, are valid; 0 and 1001 are the nearest values that fall back to 500.
    /// </summary>
    [Theory]
    [InlineData(500, 0)]
    [InlineData(1, 1)]
    [InlineData(1000, 1000)]
    [InlineData(500, 1001)]
    public void AFlickSensitivityOutside1To1000Becomes500(int expected, int stored)
    {
        Assert.Equal(expected, GSVUtility.SetNullGSV(new GameSettingValue { frickSensitivity = stored }).frickSensitivity);
    }

    [Fact]
    public void TheRecordIsRepairedInPlaceAndAnUnknownLanguageIsLeftAlone()
    {
        // The sensitivity of 0 needs repair, so the identity check below is made on a record that
        // was really changed.
        var stored = new GameSettingValue { languageType = (LanguageType)7, frickSensitivity = 0 };

        var repaired = GSVUtility.SetNullGSV(stored);

        Assert.Same(stored, repaired);
        Assert.Equal((LanguageType)7, repaired.languageType);
    }
}
