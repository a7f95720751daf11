using System.Diagnostics;
using System.Globalization;
using Orvalis.Desktop;

namespace Orvalis.EndToEnd;

/// <summary>
/// Hearing the probe's clicks through the sound server: what the loopback test checks and the
/// clock benchmark reports, both from a recording of the default sink's monitor.
/// </summary>
public static class Loopback
{
    public const int RATE = 48000;

    // Onsets closer than this belong to one click.
    private const double CLICK_GAP_SECONDS = 0.1;

    /// <summary>The music times of the clicks a probe of <paramref name="probeSeconds"/> plays.</summary>
    public static List<double> ClickTimes(double probeSeconds)
    {
        var times = new List<double>();
        for (var k = 1; k * AudioProbe.CLICK_INTERVAL_SECONDS <= probeSeconds - AudioProbe.CLICK_INTERVAL_SECONDS + 1e-9; k++)
        {
            times.Add(k * AudioProbe.CLICK_INTERVAL_SECONDS);
        }

        return times;
    }

    /// <summary>First sample of each click: the first one past a quarter of the click's level after a gap.</summary>
    public static List<long> Onsets(List<short> samples)
    {
        var threshold = (int)(AudioProbe.CLICK_LEVEL / 4 * short.MaxValue);
        var onsets = new List<long>();
        var last = long.MinValue / 2;
        for (var i = 0; i < samples.Count; i++)
        {
            if (Math.Abs((int)samples[i]) > threshold)
            {
                if (i - last > CLICK_GAP_SECONDS * RATE)
                {
                    onsets.Add(i);
                }

                last = i;
            }
        }

        return onsets;
    }

    /// <summary>Monotonic time at which the readings' position crosses <paramref name="music"/>, between the two readings around it.</summary>
    public static double WhenClockReaches(List<(double Monotonic, double Position, double ReadSeconds)> readings, double music)
    {
        for (var i = 1; i < readings.Count; i++)
        {
            var (before, after) = (readings[i - 1], readings[i]);
            if (after.Position >= music && before.Position < music)
            {
                // The clock is read somewhere inside each read; its middle is the best guess of when.
                var t0 = before.Monotonic + before.ReadSeconds / 2;
                var t1 = after.Monotonic + after.ReadSeconds / 2;
                return t0 + (music - before.Position) / (after.Position - before.Position) * (t1 - t0);
            }
        }

        throw new InvalidDataException($"The clock never reached {music} s.");
    }

    public static List<(double Monotonic, double Position, double ReadSeconds)> ReadCsv(string path)
    {
        var readings = new List<(double, double, double)>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var fields = line.Split(',');
            var wall = double.Parse(fields[0], CultureInfo.InvariantCulture);
            readings.Add((
                double.Parse(fields[3], CultureInfo.InvariantCulture),
                double.Parse(fields[1], CultureInfo.InvariantCulture),
                double.Parse(fields[2], CultureInfo.InvariantCulture) - wall));
        }

        return readings;
    }
}

/// <summary>
/// parec on the default sink's monitor, mono 16-bit at the mix rate, with each chunk stamped
/// on arrival by the monotonic clock the probe's readings use.
/// </summary>
public sealed class MonitorRecorder : IDisposable
{
    private readonly Process process;
    private readonly Thread reader;
    private readonly List<short> samples = new(Loopback.RATE * 20);
    private readonly List<(long ArrivedAt, long SamplesSoFar)> chunks = new(20000);
    private readonly ManualResetEventSlim sound = new();

    private MonitorRecorder(Process process)
    {
        this.process = process;
        reader = new Thread(Read) { IsBackground = true, Name = "Monitor recorder" };
        reader.Start();
    }

    public static MonitorRecorder Start()
    {
        // Asked for 1 or 2 ms, the server sends more samples than real time allows (the lower
        // envelope sinks by about 0.25 ms a second); from 3 ms it keeps time to 0.05 ms, and
        // chunks still come about every 2.5 ms, the null sink's own step.
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["--device=@DEFAULT_MONITOR@", "--raw", "--format=s16le", $"--rate={Loopback.RATE}", "--channels=1", "--latency-msec=3", "--client-name=orvalis-loopback"])
        {
            start.ArgumentList.Add(argument);
        }

        return new MonitorRecorder(Process.Start(start) ?? throw new InvalidOperationException("parec did not start."));
    }

    public bool WaitForSound(TimeSpan timeout) => sound.Wait(timeout);

    public Recording Stop()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
        reader.Join();
        lock (samples)
        {
            return new Recording(samples, chunks);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.Dispose();
        sound.Dispose();
    }

    private void Read()
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var odd = -1;
        while (true)
        {
            int read;
            try
            {
                read = stream.Read(buffer, 0, buffer.Length);
            }
            catch (IOException)
            {
                break;
            }

            var arrivedAt = Stopwatch.GetTimestamp();
            if (read <= 0)
            {
                break;
            }

            lock (samples)
            {
                var i = 0;
                if (odd >= 0)
                {
                    samples.Add((short)(odd | buffer[0] << 8));
                    odd = -1;
                    i = 1;
                }

                for (; i + 1 < read; i += 2)
                {
                    samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
                }

                if (i < read)
                {
                    odd = buffer[i];
                }

                chunks.Add((arrivedAt, samples.Count));
            }

            sound.Set();
        }
    }
}

/// <param name="Chunks">Each chunk's arrival (Stopwatch ticks) and the samples received up to its end.</param>
public sealed record Recording(List<short> Samples, List<(long ArrivedAt, long SamplesSoFar)> Chunks)
{
    private const int WINDOW_SAMPLES = Loopback.RATE / 4;

    /// <summary>
    /// When each recorded sample left the sink, on the monotonic clock. A chunk can only be sent
    /// once its last sample exists, and the monitor makes samples at the sample rate, so each
    /// chunk's arrival minus its end's sample time is the moment the recording's first sample
    /// was made plus however long this chunk took to reach us, which is never less than
    /// nothing and now and then nearly nothing. The lower envelope of those offsets is thus
    /// the delivery with no delay added: the least offset in each quarter second, and a line
    /// under them. The line has a slope because the null sink's clock runs fast of the
    /// monotonic clock by some hundreds of ppm (it steps its timer by whole microseconds per
    /// chunk, rounded down), and the mixer's blocks follow the same fast clock.
    /// </summary>
    public Envelope LowerEnvelope()
    {
        var minima = new List<(double Time, double Offset)>();
        var window = -1L;
        foreach (var (arrivedAt, samplesSoFar) in Chunks)
        {
            var offset = arrivedAt / (double)Stopwatch.Frequency - samplesSoFar / (double)Loopback.RATE;
            var w = (samplesSoFar - 1) / WINDOW_SAMPLES;
            if (w != window)
            {
                minima.Add(((w + 0.5) * WINDOW_SAMPLES / Loopback.RATE, offset));
                window = w;
            }
            else if (offset < minima[^1].Offset)
            {
                minima[^1] = (minima[^1].Time, offset);
            }
        }

        if (minima.Count < 4)
        {
            throw new InvalidDataException($"Only {minima.Count} quarter seconds were recorded.");
        }

        // The line under every window's least offset that touches them around the middle of the
        // recording: the lower hull's edge there. A window whose every chunk came late lies
        // above it and does not pull it up, as it would a least-squares line.
        var hull = new List<(double Time, double Offset)>();
        foreach (var point in minima)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], point) <= 0)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(point);
        }

        var middle = (minima[0].Time + minima[^1].Time) / 2;
        var edge = 1;
        while (edge < hull.Count - 1 && hull[edge].Time < middle)
        {
            edge++;
        }

        var (left, right) = (hull[edge - 1], hull[edge]);
        var slope = (right.Offset - left.Offset) / (right.Time - left.Time);
        var intercept = left.Offset - slope * left.Time;
        var above = minima.Select(m => m.Offset - (intercept + slope * m.Time)).Order().ToList();
        var residual = above[above.Count / 2];
        return new Envelope(intercept, slope, residual);
    }

    // Positive when a, b, c turn left (counter-clockwise).
    private static double Cross((double Time, double Offset) a, (double Time, double Offset) b, (double Time, double Offset) c) =>
        (b.Time - a.Time) * (c.Offset - a.Offset) - (b.Offset - a.Offset) * (c.Time - a.Time);
}

/// <param name="Intercept">Monotonic seconds when the recording's first sample was made.</param>
/// <param name="Slope">How fast the offset drifts, seconds per second.</param>
/// <param name="Residual">How far above the line a window's least offset lies, the median of them.</param>
public sealed record Envelope(double Intercept, double Slope, double Residual)
{
    public double WallTime(long sample)
    {
        var time = sample / (double)Loopback.RATE;
        return Intercept + Slope * time + time;
    }
}
