using Orvalis.InGame;

namespace Orvalis.Tests.Core;

/// <summary>
/// The clock read at 1 kHz against music positions of a device that drifts, stalls or leaps: drift
/// is followed as it is, a stall or a leap is bridged on the system clock and rejoined without a
/// step back.
/// </summary>
public sealed class ClockWatchTests
{
    private const double STEP = 0.001;

    public static TheoryData<string, double, int?> Devices() => new()
    {
        // name, seconds to run, the jump expected (ms), none for none
        { "runs 0.08% fast", 120.0, null },
        { "runs 0.06% slow", 120.0, null },
        { "hiccups 10 ms", 10.0, null },
        { "stalls 100 ms", 10.0, -100 },
        { "leaps 50 ms", 10.0, 50 },
        { "stalls 300 ms twice", 10.0, -300 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheClockFollowsTheMusicAndBridgesItsStallsAndLeapsWithoutAStepBack(string device, double seconds, int? jump)
    {
        var watch = new ClockWatch();
        var jumps = new List<int>();
        double previous = 0, worstLead = 0;
        var steps = (int)(seconds / STEP);
        double clock = 0, music = 0;
        for (var i = 0; i <= steps; i++)
        {
            var system = i * STEP;
            music = Music(device, system);
            clock = watch.Read(system, music);
            if (watch.Resynced)
            {
                jumps.Add(watch.LastJumpMilliseconds);
            }

            if (i > 0)
            {
                Assert.True(clock >= previous, $"{device}: the clock stepped back at {system:0.000} s");

                // Never faster than the rejoining pace, nor on a leap of the music.
                Assert.True(clock - previous <= STEP * (1 + ClockWatch.REJOIN_RATE) + 1e-9, $"{device}: the clock leapt {clock - previous:0.000000} s at {system:0.000} s");
            }

            if (!watch.IsOffMusic)
            {
                worstLead = Math.Max(worstLead, Math.Abs(clock - music));
            }

            previous = clock;
        }

        // Following, the clock is the music, drift and all.
        Assert.True(worstLead < 1e-9, $"{device}: {worstLead * 1000:0.000} ms off the music while following it");
        Assert.False(watch.IsOffMusic);
        Assert.Equal(clock, music);
        if (jump is { } expected)
        {
            Assert.NotEmpty(jumps);
            Assert.All(jumps, j => Assert.InRange(j, expected - 2, expected + 2));
        }
        else
        {
            Assert.Empty(jumps);
        }
    }

    [Fact]
    public void AfterAResetTheMusicIsTakenAsItIsEvenBackwards()
    {
        var watch = new ClockWatch();
        for (var i = 0; i < 500; i++)
        {
            watch.Read(i * STEP, i * STEP);
        }

        // A seek two seconds back, or a pause of a second: not a jump when the watch is told.
        watch.Reset();
        Assert.Equal(0.5 - 2.0, watch.Read(0.5, 0.5 - 2.0));
        watch.Reset();
        Assert.Equal(-1.0, watch.Read(1.5, -1.0));
        for (var i = 1; i < 500; i++)
        {
            watch.Read(1.5 + (i * STEP), -1.0 + (i * STEP));
            Assert.False(watch.IsOffMusic);
        }
    }

    private static double Music(string device, double t) => device switch
    {
        "runs 0.08% fast" => t * 1.0008,
        "runs 0.06% slow" => t * 0.9994,
        "hiccups 10 ms" => t < 3.0 ? t : t < 3.010 ? 3.0 : t - 0.010,
        "stalls 100 ms" => t < 3.0 ? t : t < 3.1 ? 3.0 : t - 0.1,
        "leaps 50 ms" => t < 3.0 ? t : t + 0.05,
        "stalls 300 ms twice" => t < 2.0 ? t : t < 2.3 ? 2.0 : t < 6.0 ? t - 0.3 : t < 6.3 ? 5.7 : t - 0.6,
        _ => throw new ArgumentException(device),
    };
}
