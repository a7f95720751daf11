/*
 * Checks how a playing source's position moves between output blocks, where it has to be carried
 * on from the clock because samples arrive only in lumps. The constructor starts one 10 s clip
 * before any block is rendered; tests then alternate clock moves with output.Render calls, and the
 * order of the two is what they are about. HandCrankedOutput claims to play in real time and has a
 * latency of 0 here, so positions can be compared with the clock directly. The last test covers an
 * output that is lost.
 */
using Orvalis.Platform;
using static Orvalis.Tests.Platform.Audio.AudioTestKit;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>Positions between output blocks, on an output that plays in real time and a manual clock.</summary>
public sealed class PlaybackClockTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly HandCrankedOutput output = new();
    private readonly Engine engine;
    private readonly AudioSource source;

    public PlaybackClockTests()
    {
        engine = new Engine(clock, audioOutput: output);
        source = Source(SteadyClip(0.5f, 10f));
        source.Play();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void BetweenBlocksThePositionRunsOnWithRealTimeAndWaitsForTheNextBlock()
    {
        //  t (ms):   0 block of 10 ms   5        10       15 (no block yet)
        //  read:                        5 ms     10 ms    10 ms
        output.Render(480);
        clock.Advance(0.005);
        var midBlock = source.Position;
        clock.Advance(0.005);
        var blockEnd = source.Position;
        clock.Advance(0.005);
        var starved = source.Position;

        Assert.Equal(0.005f, midBlock, 1e-6f);
        Assert.Equal(0.010f, blockEnd, 1e-6f);
        Assert.Equal(0.010f, starved, 1e-6f);
    }

    [Fact]
    public void ReadingsEveryMillisecondNeverGoBackNorJumpMoreThanTheTimePassedPlusOneMillisecond()
    {
        // Blocks come unevenly, as from a real device: late, then two at once.
        int[] blockGapsMs = [10, 10, 25, 0, 5, 10, 30, 0, 0, 10, 10];
        var readings = new List<(double Time, float Position)>();
        foreach (var gap in blockGapsMs)
        {
            // A gap of 0 moves no clock and takes no reading, so its block follows the previous
            // one at the same instant.
            for (var ms = 0; ms < gap; ms++)
            {
                clock.Advance(0.001);
                readings.Add((clock.Seconds, source.Position));
            }

            output.Render(480);
        }

        // After the uneven part come 100 ms of steady blocks, in which the position can settle
        // before the final comparison.
        for (var ms = 0; ms < 100; ms++)
        {
            clock.Advance(0.001);
            readings.Add((clock.Seconds, source.Position));
            if (ms % 10 == 0)
            {
                output.Render(480);
            }
        }

        foreach (var (before, after) in readings.Zip(readings.Skip(1)))
        {
            var step = after.Position - before.Position;
            Assert.True(step >= 0f, $"went back by {-step} s at {after.Time:0.000} s");
            // For readings 1 ms apart this allows 2 ms at most, so time lost while waiting for a
            // late block must be regained in small steps.
            Assert.True(step <= after.Time - before.Time + 0.001 + 1e-6, $"jumped {step} s at {after.Time:0.000} s");
        }

        // The tolerance is one 10 ms block plus 2 ms, since the position may still be inside the
        // last block handed over.
        Assert.Equal(engine.Audio.FramesRendered / (float)RATE, readings[^1].Position, 0.012f);
    }

    [Fact]
    public void BlocksAskedForInBurstsStillGiveAnEvenlyRunningPosition()
    {
        //  every 18.75 ms the device takes 388 + 512 frames at once, then nothing: the position
        //  must keep to the wall clock through the gap, not leap at each burst and stand after it
        var deviations = new List<double>();
        double firstBlockAt = clock.Seconds;
        for (var burst = 0; burst < 50; burst++)
        {
            // 388 + 512 = 900 frames, which is exactly the 18.75 ms between bursts at 48 kHz.
            output.Render(388);
            output.Render(512);
            for (var ms = 0; ms < 19; ms++)
            {
                clock.Seconds = firstBlockAt + burst * 0.01875 + Math.Min(ms * 0.001, 0.01874);
                // Leaves out the first three bursts, in which the position may still be settling.
                if (burst > 2)
                {
                    deviations.Add(source.Position - (clock.Seconds - firstBlockAt));
                }
            }
        }

        // Only the spread counts: a constant offset from the wall clock is accepted, while leaping
        // at each burst would spread the deviations over many milliseconds.
        Assert.InRange(deviations.Max() - deviations.Min(), 0.0, 0.002);
    }

    [Fact]
    public void PauseAndSeekAreExactBetweenBlocks()
    {
        output.Render(480);
        clock.Advance(0.004);

        source.Pause();
        var paused = source.Position;
        // The source is paused, so neither this block nor the clock may move it.
        output.Render(480);
        clock.Advance(0.1);
        var stillPaused = source.Position;
        source.Position = 2f;
        source.Play();
        clock.Advance(0.02);
        // 20 ms have passed since Play, but no block holding the new position was rendered, so
        // nothing of it can have been heard and it stays at 2 s.
        var beforeNextBlock = source.Position;

        Assert.Equal(0.004f, paused, 1e-6f);
        Assert.Equal(paused, stillPaused);
        Assert.Equal(2f, beforeNextBlock);
    }

    [Fact]
    public void ALostOutputSwitchesToSilenceAndTellsTheGameOnceOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var notices = new List<(bool Changed, int Thread)>();
        void OnChange(bool changed) => notices.Add((changed, Environment.CurrentManagedThreadId));
        AudioSettings.OnAudioConfigurationChanged += OnChange;
        try
        {
            var lost = new Thread(() => output.Lose(true));
            lost.Start();
            // Waiting for the thread makes sure the loss has been reported before the count is
            // read, so a count of 0 means the notice is held back for a frame.
            lost.Join();
            var beforeFrame = notices.Count;
            engine.Step(0.016);
            engine.Step(0.016);

            Assert.Equal(0, beforeFrame);
            Assert.Equal([(true, mainThread)], notices);
            Assert.IsType<SilentAudioOutput>(engine.Audio.Output);
        }
        finally
        {
            // In a finally block because the event is static: a failed assertion must not leave
            // the handler attached for other tests.
            AudioSettings.OnAudioConfigurationChanged -= OnChange;
        }
    }
}
