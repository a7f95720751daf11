/*
 * Runs synthetic stereo signals through the time stretcher and measures what comes out: the length
 * and pitch of a tone, the sharpness of clicks, equality at rate 1, and the reported position.
 * Most tests build a signal with Stereo, pass it through Stretch in one call, and examine the
 * result with the search and spectrum helpers. Both channels carry the same wave, so the helpers
 * read only the left one. The position test drives the stretcher block by block instead, because
 * its state has to carry over between calls.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>Music played slower and faster keeps its pitch, its length at the rate, and its attacks.</summary>
public sealed class TimeStretchTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void AToneKeepsItsPitchAndLastsItsLengthOverTheRate(double rate)
    {
        // Two seconds of 440 Hz between two of silence.
        var source = Stereo(6.0, t => t is >= 2.0 and < 4.0 ? 0.5 * Math.Sin(2 * Math.PI * 440 * t) : 0.0);

        var output = Stretch(source, rate);

        // The threshold is half the tone's amplitude of 0.5, so quiet leftovers around the tone do
        // not count as part of it.
        var (first, last) = Sounding(output, 0.25);
        var seconds = (last - first) / (double)RATE;
        Assert.InRange(seconds, 2.0 / rate * 0.99, 2.0 / rate * 1.01);
        // A plain resampling at rate 0.5 would read 220 Hz here; the 1% allowed is 4.4 Hz.
        Assert.Equal(440.0, PeakHertz(output, (first + last) / 2), 440.0 * 0.01);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    public void ClicksKeepTheirEdge(double rate)
    {
        // A tick every half second: a 2 kHz burst that starts at full level and dies away in 15 ms.
        var source = Stereo(4.0, t =>
        {
            var since = t % 0.5;
            // The first quarter second is silent, which leaves out the tick at 0 and makes the
            // first one fall at 0.5 s.
            return t >= 0.25 && since < 0.04 ? 0.8 * Math.Exp(-since / 0.015) * Math.Sin(2 * Math.PI * 2000 * since) : 0.0;
        });

        var output = Stretch(source, rate);

        var ticks = 0;
        for (var tick = 0.5; tick < 3.9; tick += 0.5)
        {
            // Where the tick should be heard, and the loudest sample near it.
            var heard = (int)(tick / rate * RATE);
            // The search runs from 20 ms before the expected place to 50 ms after it. At rate 0.5
            // the tick at 0.5 s is expected at 1 s, frame 48000.
            var peak = Loudest(output, heard - RATE / 50, heard + RATE / 20);
            var level = Math.Abs(output[peak * 2]);
            var onset = peak;
            // Walks back from the peak while anything over a tenth of its level lies just before.
            // An attack that is smeared or doubled puts such sound earlier and lengthens the walk.
            while (onset > 0 && NearbyLoud(output, onset, level * 0.1))
            {
                onset--;
            }

            Assert.True((peak - onset) / (double)RATE < 0.005, $"tick at {tick} s: {(peak - onset) * 1000.0 / RATE:0.0} ms from onset to peak at {rate}x");
            ticks++;
        }

        // Ticks from 0.5 s to 3.5 s make seven, which proves the loop checked them all.
        Assert.Equal(7, ticks);
    }

    [Fact]
    public void AtTheSourcesOwnRateTheMusicComesOutAsItWent()
    {
        var source = Stereo(1.0, t => 0.3 * Math.Sin(2 * Math.PI * 220 * t) + 0.2 * Math.Sin(2 * Math.PI * 1370 * t + 1));

        var output = Stretch(source, 1.0);

        for (var i = 0; i < RATE / 2; i++)
        {
            // Two unrelated tones make a splice at a wrong offset show up as a difference between
            // samples.
            Assert.Equal(source[i * 2], output[i * 2], 1e-4);
        }
    }

    [Theory]
    [InlineData(0.8, 1000.0)]
    [InlineData(1.2, 24000.0)]
    public void ThePositionRunsOnAtTheRateFromASeek(double rate, double from)
    {
        var source = Stereo(2.0, t => Math.Sin(2 * Math.PI * 300 * t));
        var stretch = new TimeStretch();
        stretch.Seek(source, from);

        // Blocks of odd sizes, as a device asks for them.
        var block = new float[333 * 2];
        var played = 0;
        for (var i = 0; i < 40; i++)
        {
            stretch.Render(source, block, rate);
            played += 333;
            // Positions count source frames, not seconds: from 1000 at rate 0.8, the first block
            // of 333 frames leads to 1266.4. The fraction must be kept, or the error would grow
            // over the 40 blocks.
            Assert.Equal(from + played * rate, stretch.Position, 1e-6);
        }
    }

    private static float[] Stretch(float[] source, double rate)
    {
        var stretch = new TimeStretch();
        stretch.Seek(source, 0);
        // The frame count is rounded down before doubling, so the buffer always holds whole stereo
        // frames: 6 s at rate 1.5 gives 192000 frames.
        var output = new float[(int)(source.Length / 2 / rate) * 2];
        stretch.Render(source, output, rate);
        return output;
    }

    private static float[] Stereo(double seconds, Func<double, double> wave)
    {
        var samples = new float[(int)(seconds * RATE) * 2];
        for (var i = 0; i < samples.Length / 2; i++)
        {
            samples[i * 2] = samples[i * 2 + 1] = (float)wave(i / (double)RATE);
        }

        return samples;
    }

    // The first and last frames at or above the level.
    private static (int First, int Last) Sounding(float[] stereo, double level)
    {
        // Both stay at -1 when no frame reaches the level.
        var first = -1;
        var last = -1;
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            if (Math.Abs(stereo[i * 2]) >= level)
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }

        return (first, last);
    }

    private static int Loudest(float[] stereo, int from, int to)
    {
        var best = from;
        for (var i = Math.Max(0, from); i < Math.Min(to, stereo.Length / 2); i++)
        {
            // Only a strictly louder sample replaces the best, so the earliest of equals wins.
            best = Math.Abs(stereo[i * 2]) > Math.Abs(stereo[best * 2]) ? i : best;
        }

        return best;
    }

    // A tone crosses zero every half cycle: the onset search steps over a 2 kHz period's worth of
    // quiet samples so that it stops only where the sound really starts.
    private static bool NearbyLoud(float[] stereo, int frame, double level)
    {
        // At 48 kHz this looks at the 24 frames before the given one, which is itself left out; at
        // frame 0 there are none and the answer is false.
        for (var i = Math.Max(0, frame - RATE / 2000); i < frame; i++)
        {
            if (Math.Abs(stereo[i * 2]) > level)
            {
                return true;
            }
        }

        return false;
    }

    private static double PeakHertz(float[] stereo, int middle)
    {
        const int SIZE = 65536;
        var fft = new Fft(SIZE);
        var hann = Fft.Hann(SIZE);
        var re = new double[SIZE];
        var im = new double[SIZE];
        for (var i = 0; i < SIZE; i++)
        {
            var frame = middle - SIZE / 2 + i;
            // Frames outside the signal count as silence, so a window reaching past either end is
            // allowed. The Hann window fades its edges to limit leakage between bins.
            re[i] = frame >= 0 && frame < stereo.Length / 2 ? stereo[frame * 2] * hann[i] : 0.0;
        }

        fft.Forward(re, im);
        var peak = 1;
        // Bin 0 is the constant offset, not a tone, so the search starts at 1. Comparing squared
        // magnitudes finds the same peak without a square root.
        for (var k = 1; k < SIZE / 2; k++)
        {
            peak = re[k] * re[k] + im[k] * im[k] > re[peak] * re[peak] + im[peak] * im[peak] ? k : peak;
        }

        // Bins are 48000 / 65536 ≈ 0.73 Hz apart, so 440 Hz peaks at bin 601 and reads as about
        // 440.2.
        return peak * (double)RATE / SIZE;
    }
}
