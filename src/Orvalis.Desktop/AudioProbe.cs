using System.Diagnostics;
using System.Globalization;
using Orvalis.Platform;
using Raylib_cs;
using Debug = Orvalis.Platform.Debug;

namespace Orvalis.Desktop;

/// <summary>
/// A hidden command that plays a tone through the sound output with no window and records how
/// the music position follows wall time, the way a play's judge clock reads it. The end-to-end
/// tests check its readings; they are also the quickest look at a new machine's audio timing.
/// </summary>
public static class AudioProbe
{
    public const string COMMAND = "audio-probe";
    public const string USAGE = "usage: Orvalis audio-probe --out FILE.csv [--seconds S] [--silent] [--clicks]";

    /// <summary>
    /// With --clicks the probe plays silence with a click at every multiple of this many seconds of
    /// music time (none at 0, the last one a whole interval before the end), so that a recording of
    /// the output shows when each music time is heard.
    /// </summary>
    public const double CLICK_INTERVAL_SECONDS = 0.25;

    /// <summary>A click: this many frames at full level after silence, so its onset is its first sample.</summary>
    public const int CLICK_FRAMES = AudioSystem.OUTPUT_RATE / 1000;

    public const float CLICK_LEVEL = 0.5f;

    public const string NO_DEVICE_ERROR = "Orvalis audio-probe: no audio device could be opened.";

    // The game's frame loop runs for a while before any song starts; the probe does the same, so
    // it measures a running output and not the device's first few blocks.
    private const double WARM_UP_SECONDS = 0.25;

    private const double READ_INTERVAL_SECONDS = 0.001;
    private const double FRAME_SECONDS = 1.0 / 60;

    public static int Run(IReadOnlyList<string> args)
    {
        var seconds = 3.0;
        string? outPath = null;
        var silent = false;
        var clicks = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Count
                    && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 600:
                    seconds = s;
                    i++;
                    break;
                case "--out" when i + 1 < args.Count && args[i + 1].Length > 0:
                    outPath = Path.GetFullPath(args[++i]);
                    break;
                case "--silent":
                    silent = true;
                    break;
                case "--clicks":
                    clicks = true;
                    break;
                default:
                    Console.Error.WriteLine($"Orvalis audio-probe: {args[i]} is not understood here.");
                    Console.Error.WriteLine(USAGE);
                    return ExitCode.USAGE;
            }
        }

        if (outPath is null)
        {
            Console.Error.WriteLine("Orvalis audio-probe: --out FILE.csv is needed.");
            Console.Error.WriteLine(USAGE);
            return ExitCode.USAGE;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var console = new ConsoleLogSink();
        Debug.AddSink(console);
        try
        {
            return Probe(seconds, outPath, silent, clicks);
        }
        finally
        {
            Debug.RemoveSink(console);
        }
    }

    private static int Probe(double seconds, string outPath, bool silent, bool clicks)
    {
        RaylibAudioOutput? device = null;
        IAudioOutput output;
        if (silent)
        {
            output = new SilentAudioOutput();
        }
        else
        {
            device = RaylibAudioOutput.TryOpen();
            if (device is null)
            {
                Console.Error.WriteLine(NO_DEVICE_ERROR);
                return ExitCode.NO_AUDIO_DEVICE;
            }

            output = device;
        }

        var capacity = (int)(seconds / READ_INTERVAL_SECONDS * 1.2) + 16;
        var walls = new double[capacity];
        var positions = new float[capacity];
        var readEnds = new double[capacity];
        var count = 0;
        var startMonotonic = 0.0;
        string statistics;
        using (output)
        using (var engine = new Engine(new StopwatchClock(), audioOutput: output))
        {
            var source = new GameObject("Audio probe").AddComponent<AudioSource>();
            source.Clip = clicks ? ClickClip(seconds + 1, seconds) : SineClip(seconds + 1);

            var warmUp = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(warmUp).TotalSeconds < WARM_UP_SECONDS)
            {
                engine.Step();
                Thread.Sleep(TimeSpan.FromSeconds(FRAME_SECONDS));
            }

            var start = Stopwatch.GetTimestamp();
            startMonotonic = start / (double)Stopwatch.Frequency;
            source.Play();
            var nextRead = 0.0;
            var lastStep = 0.0;
            while (count < capacity)
            {
                var before = Stopwatch.GetElapsedTime(start).TotalSeconds;
                var position = source.Position;
                var after = Stopwatch.GetElapsedTime(start).TotalSeconds;
                walls[count] = before;
                positions[count] = position;
                readEnds[count] = after;
                count++;
                if (before >= seconds)
                {
                    break;
                }

                if (after - lastStep >= FRAME_SECONDS)
                {
                    engine.Step();
                    lastStep = after;
                }

                nextRead = Math.Max(nextRead + READ_INTERVAL_SECONDS, after);
                while (Stopwatch.GetElapsedTime(start).TotalSeconds < nextRead)
                {
                    Thread.Yield();
                }
            }

            if (engine.Audio.Output != output)
            {
                Console.Error.WriteLine($"Orvalis audio-probe: the output {output.Name} was lost during the probe.");
                return ExitCode.FAILURE;
            }

            statistics = device is null ? "" : DeviceStatistics(device);
        }

        try
        {
            WriteCsv(outPath, walls, positions, readEnds, count, startMonotonic);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Orvalis audio-probe: {outPath} could not be written ({error.Message}).");
            return ExitCode.FAILURE;
        }

        Console.WriteLine(Summary(walls, positions, readEnds, count) + statistics);
        return ExitCode.SUCCESS;
    }

    private static AudioClip SineClip(double seconds)
    {
        var samples = new float[(int)(seconds * AudioSystem.OUTPUT_RATE)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * i / AudioSystem.OUTPUT_RATE);
        }

        return AudioClip.Create("probe tone", samples, 1, AudioSystem.OUTPUT_RATE);
    }

    private static AudioClip ClickClip(double seconds, double probeSeconds)
    {
        var samples = new float[(int)(seconds * AudioSystem.OUTPUT_RATE)];
        for (var k = 1; k * CLICK_INTERVAL_SECONDS <= probeSeconds - CLICK_INTERVAL_SECONDS + 1e-9; k++)
        {
            var onset = (int)Math.Round(k * CLICK_INTERVAL_SECONDS * AudioSystem.OUTPUT_RATE);
            samples.AsSpan(onset, CLICK_FRAMES).Fill(CLICK_LEVEL);
        }

        return AudioClip.Create("probe clicks", samples, 1, AudioSystem.OUTPUT_RATE);
    }

    /// <summary>
    /// Each reading's wall time since Play, position and wall time after the read; the last column
    /// is the reading's start on the system's monotonic clock (the one Stopwatch reads), so other
    /// processes can line their own timestamps up with the readings.
    /// </summary>
    private static void WriteCsv(string path, double[] walls, float[] positions, double[] readEnds, int count, double startMonotonic)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new StreamWriter(path);
        writer.WriteLine("wall_s,position_s,read_end_s,monotonic_s");
        for (var i = 0; i < count; i++)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{walls[i]:R},{positions[i]:R},{readEnds[i]:R},{startMonotonic + walls[i]:R}"));
        }
    }

    private static string Summary(double[] walls, float[] positions, double[] readEnds, int count)
    {
        var largestStep = 0.0;
        var backward = 0;
        var worstExcess = double.NegativeInfinity;
        var lowestDrift = double.PositiveInfinity;
        var highestDrift = double.NegativeInfinity;
        for (var i = 1; i < count; i++)
        {
            var step = (double)positions[i] - positions[i - 1];
            largestStep = Math.Max(largestStep, step);
            backward += step < 0 ? 1 : 0;
            worstExcess = Math.Max(worstExcess, step - (readEnds[i] - walls[i - 1]));
            lowestDrift = Math.Min(lowestDrift, positions[i] - walls[i]);
            highestDrift = Math.Max(highestDrift, positions[i] - walls[i]);
        }

        var last = count - 1;
        return string.Create(CultureInfo.InvariantCulture,
            $"readings {count}; largest step {largestStep * 1000:0.000} ms; backward steps {backward}; "
            + $"largest step beyond wall time {worstExcess * 1000:0.000} ms; "
            + $"drift at {walls[last]:0.000} s {(positions[last] - walls[last]) * 1000:0.0} ms, "
            + $"from {lowestDrift * 1000:0.0} to {highestDrift * 1000:0.0} ms over the run");
    }

    private static string DeviceStatistics(RaylibAudioOutput device)
    {
        var (interval, period, minFrames, maxFrames) = device.CallbackStatistics();
        return string.Create(CultureInfo.InvariantCulture,
            $"; callbacks {device.CallbackCount}, median interval {interval:0.00} ms, median period {period:0.00} ms, "
            + $"{minFrames}–{maxFrames} frames each, latency {device.LatencySeconds * 1000:0.00} ms, faults {device.FaultCount}; "
            + $"device {device.DeviceName}");
    }
}
