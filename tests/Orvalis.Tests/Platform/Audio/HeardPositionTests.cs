/*
 * Checks two things about audio output: the position a source reports against what a listener
 * hears, and how a device change reaches the game. The position tests step a manual clock and hand
 * out blocks themselves, so each reading has an exact expected value: time since Play, less the
 * latency, times the rate. The device tests move an output from another thread and look at what
 * the game has been told after a frame is stepped. Both classes build an engine per test on a
 * hand-cranked output and dispose it afterwards.
 */
using Orvalis.Platform;
using static Orvalis.Tests.Platform.Audio.AudioTestKit;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>
/// Positions as heard on an output whose device holds some sound before each block it takes,
/// with blocks every 7.5 ms as a device at a short period asks for them.
/// </summary>
public sealed class HeardPositionTests : IDisposable
{
    private const double LATENCY = 0.0075;
    /// <summary>
    /// 360 frames at 48 kHz last 7.5 ms, so every other block falls halfway between two of the
    /// millisecond readings.
    /// </summary>
    private const int BLOCK_FRAMES = 360;
    private const double BLOCK_SECONDS = BLOCK_FRAMES / (double)RATE;

    private readonly ManualClock clock = new();
    private readonly HandCrankedOutput output = new() { LatencySeconds = LATENCY };
    private readonly Engine engine;

    public HeardPositionTests() => engine = new Engine(clock, audioOutput: output);

    public void Dispose() => engine.Dispose();

    /// <summary>Reads the position every millisecond for <paramref name="seconds"/>, with a block at every block period.</summary>
    private List<(double Time, double Position)> Run(AudioSource source, double seconds, Action<double>? at = null)
    {
        // Times in the list count from the start of this run, not from the clock's zero, and both
        // ends are read: 0.1 s gives 101 readings.
        var readings = new List<(double, double)>();
        var start = clock.Seconds;
        var nextBlock = start;
        for (var ms = 0; ms <= seconds * 1000; ms++)
        {
            var t = start + ms * 0.001;
            // Blocks due by this reading go out first, each with the clock set to its own due
            // time, so the output sees block times that are not rounded to the millisecond. The
            // tiny margin keeps rounding in the sums from pushing a block past its reading.
            while (nextBlock <= t + 1e-12)
            {
                clock.Seconds = nextBlock;
                output.Render(BLOCK_FRAMES);
                nextBlock += BLOCK_SECONDS;
            }

            clock.Seconds = t;
            // The callback runs after the blocks and before the reading, so a change it makes can
            // show in the position read at the same instant.
            at?.Invoke(t - start);
            readings.Add((t - start, source.Position));
        }

        return readings;
    }

    /// <summary>
    /// Readings are 1 ms apart and a step may exceed the elapsed time by 1 ms, so a position that
    /// is catching up may run at up to about twice wall speed, but never backwards.
    /// </summary>
    private static void AssertSmooth(List<(double Time, double Position)> readings)
    {
        foreach (var (before, after) in readings.Zip(readings.Skip(1)))
        {
            var step = after.Position - before.Position;
            Assert.True(step >= 0, $"went back by {-step * 1000:0.000} ms at {after.Time:0.000} s");
            Assert.True(step <= after.Time - before.Time + 0.001 + 1e-6, $"jumped {step * 1000:0.000} ms at {after.Time:0.000} s");
        }
    }

    [Fact]
    public void AStartedClipReadsZeroUntilItsFirstSampleIsHeardAndThenFollowsWallTime()
    {
        var source = Source(SteadyClip(0.5f, 1f));
        source.Play();

        var readings = Run(source, 0.1);

        // At 5 ms nothing has been heard and the position is 0; at 100 ms it is 92.5 ms.
        Assert.All(readings, r => Assert.Equal(Math.Max(0, r.Time - LATENCY), r.Position, 1e-6));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.5)]
    public void AClipAtARateIsHeardRunningAtTheRate(double rate)
    {
        var source = Source(SteadyClip(0.5f, 1f));
        source.Rate = rate;
        source.Play();

        var readings = Run(source, 0.1);

        // The latency is wall time, so it comes off before the rate is applied: at rate 1.5, 100
        // ms in, the position is 92.5 × 1.5 = 138.75 ms.
        Assert.All(readings, r => Assert.Equal(Math.Max(0, r.Time - LATENCY) * rate, r.Position, 1e-5));
    }

    // Slowing down in the middle of a play: the clock neither jumps nor goes back, and runs on at the new rate.
    [Fact]
    public void ARateChangedWhilePlayingBendsThePositionWithoutAJump()
    {
        var source = Source(SteadyClip(0.5f, 2f));
        source.Play();

        var readings = Run(source, 0.3, t =>
        {
            // The times are sums of doubles, so the match has a margin; it is far below 1 ms and
            // picks exactly one reading.
            if (Math.Abs(t - 0.1) < 1e-9)
            {
                source.Rate = 0.5;
            }
        });

        AssertSmooth(readings);
        var (time, position) = readings[^1];
        // The 51st reading from the end is 50 ms before the last, well after the change at 100 ms,
        // so the slope measured is that of the new rate alone.
        var (earlierTime, earlierPosition) = readings[^51];
        Assert.Equal(0.5, (position - earlierPosition) / (time - earlierTime), 0.02);
    }

    [Fact]
    public void ALatencyThatGrowsHoldsThePositionAndOneThatShrinksIsCaughtUpGradually()
    {
        var source = Source(SteadyClip(0.5f, 1f));
        source.Play();

        var readings = Run(source, 0.2, t => output.LatencySeconds = t switch
        {
            < 0.05 => LATENCY,
            < 0.1 => 2 * LATENCY,
            _ => LATENCY / 2,
        });

        // Held at the last reading before the rise until the sound catches up with it.
        AssertSmooth(readings);
        // The last reading before the rise is 49 − 7.5 = 41.5 ms. At 55 ms the doubled latency
        // alone would give 40 ms, which is behind that, so the position must still be holding.
        Assert.Equal(0.049 - LATENCY, readings.First(r => r.Time >= 0.055).Position, 1e-6);
        Assert.Equal(0.2 - LATENCY / 2, readings[^1].Position, 1e-6);
    }

    [Fact]
    public void AClipPlaysOnUntilItsEndIsHeardAndEndsThereWithoutAJump()
    {
        // 50 ms of clip: its last frame is handed over at 50 ms, and heard at 57.5 ms.
        var clip = SteadyClip(0.5f, 0.05f);
        var source = Source(clip);
        source.Play();
        var playing = new List<(double Time, bool Playing)>();

        var readings = Run(source, 0.08, t => playing.Add((t, source.IsPlaying)));

        AssertSmooth(readings);
        // Playing must read true at 57 ms and false at 58 ms, since the end is heard between those
        // readings.
        Assert.All(playing, p => Assert.Equal(p.Time < 0.05 + LATENCY - 1e-9, p.Playing));
        Assert.Equal(0.057 - LATENCY, readings.First(r => r.Time >= 0.057).Position, 1e-6);
        Assert.Equal(0.05, readings[^1].Position, 1e-6);
    }

    [Fact]
    public void PausingInTheHeardTailStopsWhereTheListenerIsAndPlayGoesOnFromThere()
    {
        var source = Source(SteadyClip(0.5f, 0.05f));
        source.Play();
        // By 53 ms the blocks have taken the whole 50 ms clip, while the listener is only at 45.5
        // ms.
        Run(source, 0.053);

        source.Pause();
        var paused = source.Position;
        // Time passes with no block rendered; a paused position that still followed the clock
        // would move here.
        clock.Advance(0.1);

        Assert.Equal(0.053 - LATENCY, paused, 1e-6);
        Assert.False(source.IsPlaying);
        Assert.Equal(paused, source.Position);
        source.Play();
        Assert.Equal(paused, source.Position);
    }
}

/// <summary>The output telling of a move to another device reaches the game on its main thread.</summary>
public sealed class OutputDeviceTests : IDisposable
{
    private readonly HandCrankedOutput output = new("speakers");
    private readonly Engine engine;
    private readonly CaptureLogSink log = new();
    private readonly List<(bool Changed, int Thread, string Device)> notices = new();

    public OutputDeviceTests()
    {
        engine = new Engine(new ManualClock(), audioOutput: output);
        // The event is static and outlives the test, so Dispose has to take the handler off again
        // or later tests would still reach this instance.
        AudioSettings.OnAudioConfigurationChanged += OnChange;
    }

    public void Dispose()
    {
        AudioSettings.OnAudioConfigurationChanged -= OnChange;
        engine.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The device name is read inside the handler, which shows that the new name is already in
    /// place when the notice arrives.
    /// </summary>
    private void OnChange(bool changed) => notices.Add((changed, Environment.CurrentManagedThreadId, AudioSettings.OutputDeviceName));

    private static void OnThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Joining makes the move complete before the test goes on, so the count taken before the
        // frame does not depend on timing.
        thread.Join();
    }

    [Fact]
    public void AMoveToAnotherDeviceIsToldOnceOnTheMainThreadWithTheNewName()
    {
        var attachedAs = AudioSettings.OutputDeviceName;

        OnThread(() => output.MoveTo("headphones"));
        var beforeFrame = notices.Count;
        engine.Step(0.016);
        // A second frame would show a notice that is delivered twice.
        engine.Step(0.016);

        Assert.Equal("speakers", attachedAs);
        Assert.Equal(0, beforeFrame);
        Assert.Equal([(true, Environment.CurrentManagedThreadId, "headphones")], notices);
        Assert.Equal(1, log.Count(LogLevel.Info, "Audio device: headphones"));
    }

    [Fact]
    public void AnOutputThatWasReplacedIsNoLongerHeard()
    {
        // Told while the game has not yet run a frame, then replaced before it does.
        OnThread(() => output.MoveTo("headphones"));
        // The switch has to drop the notice still waiting from the old output, and the later move
        // on that output must not raise one either.
        engine.Audio.SwitchOutput(new SilentAudioOutput());
        OnThread(() => output.MoveTo("monitor speakers"));
        engine.Step(0.016);

        Assert.Empty(notices);
        Assert.Equal(engine.Audio.Output.DeviceName, AudioSettings.OutputDeviceName);
    }
}
