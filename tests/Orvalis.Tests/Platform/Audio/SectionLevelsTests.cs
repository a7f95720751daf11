using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The contrast between a clip's loudest and quietest spans.</summary>
public sealed class SectionLevelsTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    //  t:     0      4      8      12     16
    //  level  [-30 ][-10 ][-30 ][-10 ]
    // Spans of 4 s see each level alone; spans of 8 s, or of 4 s from 2 s, see both levels, every span alike.
    [Theory]
    [InlineData(20.0, 0.0, 4.0)]
    [InlineData(0.0, 0.0, 8.0)]
    [InlineData(0.0, 2.0, 4.0)]
    [InlineData(0.0, 0.0, 20.0)]
    public void TheContrastIsTheLoudestSpansRmsOverTheQuietests(double db, double start, double span)
    {
        var clip = Steps(4.0, -30.0, -10.0, -30.0, -10.0);

        Assert.Equal(db, SectionLevels.ContrastDb(clip, start, span), 0.01);
    }

    [Fact]
    public void ASilentSpanCountsAtTheMixersSilenceLevel()
    {
        var clip = Steps(4.0, double.NegativeInfinity, -20.0);

        Assert.Equal(-20.0 - AudioMixerGroup.SILENCE_DB, SectionLevels.ContrastDb(clip, 0, 4.0), 0.01);
    }

    // Stretches of `seconds` each of a steady level (a square wave's RMS is its height), on both channels.
    internal static AudioClip Steps(double seconds, params double[] rmsDb)
    {
        var each = (int)(seconds * RATE);
        var stereo = new float[each * rmsDb.Length * 2];
        for (var s = 0; s < rmsDb.Length; s++)
        {
            var height = (float)Math.Pow(10.0, rmsDb[s] / 20.0);
            for (var i = 0; i < each; i++)
            {
                var sample = i % 2 == 0 ? height : -height;
                var frame = s * each + i;
                stereo[frame * 2] = stereo[frame * 2 + 1] = sample;
            }
        }

        return AudioClip.Create("steps", stereo, 2, RATE);
    }
}
