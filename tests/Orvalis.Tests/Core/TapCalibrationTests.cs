using Orvalis.InGame;

namespace Orvalis.Tests.Core;

public sealed class TapCalibrationTests
{
    // A tap on beat b, e milliseconds off it, as "b:e"; the counted beats are 5 to 16.
    private static float[] Taps(params string[] taps) => taps.Select(t =>
    {
        var (beat, error) = (int.Parse(t.Split(':')[0]), float.Parse(t.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        return TapCalibration.BeatTime(beat) + error / 1000f;
    }).ToArray();

    // Twelve taps whose errors average +40 ms, alternating by the spread either side.
    private static string[] Steady(float spread, int taps = 12, int firstBeat = 5) =>
        Enumerable.Range(0, taps).Select(i => $"{firstBeat + i}:{40f + (i % 2 == 0 ? spread : -spread)}").ToArray();

    public static TheoryData<string, string[], CalibrationRefusal, float> Runs() => new()
    {
        { "mean +40, spread 10", Steady(10f), CalibrationRefusal.None, 40f },
        { "spread 45", Steady(45f), CalibrationRefusal.TooScattered, 0f },
        { "seven taps", Steady(10f, taps: 7), CalibrationRefusal.TooFewTaps, 0f },
        { "early by 25", Enumerable.Range(5, 12).Select(b => $"{b}:-25").ToArray(), CalibrationRefusal.None, -25f },

        // Taps in the count-in and more than half a beat past the last beat count for nothing.
        { "off the beats", [.. Steady(10f, taps: 8), "1:40", "3:40", "4:-10", "16:251", "16:700"], CalibrationRefusal.None, 40f },
        { "off the beats, seven left", [.. Steady(10f, taps: 7), "2:40", "17:0"], CalibrationRefusal.TooFewTaps, 0f },

        // Half a beat before the first counted beat still counts, for it.
        { "early on beat 5", [.. Steady(10f, taps: 7, firstBeat: 6), "4:250"], CalibrationRefusal.TooScattered, 0f },
        { "no taps", [], CalibrationRefusal.TooFewTaps, 0f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheMeanErrorOfEnoughSteadyTapsIsTheLatency(string run, string[] taps, CalibrationRefusal refusal, float latency)
    {
        var result = TapCalibration.Evaluate(Taps(taps));

        Assert.True((refusal, latency) == (result.Refusal, result.LatencyMs), $"{run}: {result}");
    }

    [Fact]
    public void TheSpreadIsTheStandardDeviationOfTheCountedErrors()
    {
        var result = TapCalibration.Evaluate(Taps(Steady(10f)));

        Assert.Equal(12, result.Counted);
        Assert.InRange(result.SpreadMs, 9.9f, 10.1f);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(2.49f, 4)]
    [InlineData(2.5f, 5)]
    [InlineData(100f, 16)]
    public void TheBeatSoundingIsCountedFromTheLead(float time, int beat) => Assert.Equal(beat, TapCalibration.BeatAt(time));
}
