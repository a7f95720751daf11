using System.Diagnostics;
using System.Globalization;
using Orvalis.Desktop;
using Orvalis.EndToEnd;

namespace Orvalis.AudioClockBench;

/// <summary>
/// The music clock on the real output, against wall time and against what is heard: the probe
/// plays clicks and reads the clock every millisecond while the default sink's monitor is
/// recorded, several runs over, and the medians are reported. A run that measures nothing (its
/// recording does not match what was played, a click lost or doubled by a busy server; or its
/// probe failed, as when the server drops the stream) is reported as failed and left out of the
/// medians; the summary says how many failed, and with none measured the exit code is 1. Needs
/// a Pulse server (the tests' null sink does) and parec.
///
///   dotnet run -c Release --project bench/Orvalis.AudioClockBench -- [--runs N] [--seconds S]
/// </summary>
public static class Program
{
    private static readonly TimeSpan FirstSoundTimeout = TimeSpan.FromSeconds(5);

    public static int Main(string[] args)
    {
        var runs = 5;
        var seconds = 10.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r is > 0 and <= 100:
                    runs = r;
                    break;
                case "--seconds" when double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 600:
                    seconds = s;
                    break;
                default:
                    Console.Error.WriteLine("usage: Orvalis.AudioClockBench [--runs N] [--seconds S]");
                    return 2;
            }
        }

        var results = new List<Result>();
        var failed = 0;
        var temp = Directory.CreateTempSubdirectory("orvalis-clock-bench-").FullName;
        try
        {
            for (var run = 1; run <= runs; run++)
            {
                try
                {
                    var result = Measure(seconds, Path.Combine(temp, $"run{run}.csv"));
                    Console.WriteLine($"run {run}: {result}");
                    results.Add(result);
                }
                catch (Exception failure) when (failure is FailedRunException or InvalidDataException)
                {
                    failed++;
                    Console.WriteLine($"run {run}: failed: {failure.Message}");
                }
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }

        Console.WriteLine($"runs: {results.Count} measured, {failed} failed");
        if (results.Count == 0)
        {
            Console.Error.WriteLine("No run was measured.");
            return 1;
        }

        Console.WriteLine("median: " + new Result(
            Median(results.Select(r => r.BackwardMs)),
            Median(results.Select(r => r.BeyondElapsedMs)),
            (int)Median(results.Select(r => (double)r.StillReadings)),
            results[0].Readings,
            Median(results.Select(r => r.LeadMeanMs)),
            Median(results.Select(r => r.LeadSpreadMs)),
            Median(results.Select(r => r.LeadWorstMs)),
            Median(results.Select(r => r.LatencyMs))));
        return 0;
    }

    /// <exception cref="FailedRunException">The probe failed or did not finish.</exception>
    /// <exception cref="InvalidDataException">The recording cannot be matched against what was played.</exception>
    private static Result Measure(double seconds, string csv)
    {
        using var recorder = MonitorRecorder.Start();
        if (!recorder.WaitForSound(FirstSoundTimeout))
        {
            throw new InvalidOperationException("The sink's monitor sent nothing; is a Pulse server running (PULSE_SERVER)?");
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Orvalis.Desktop.dll"), AudioProbe.COMMAND, "--clicks",
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--out", csv])
        {
            start.ArgumentList.Add(argument);
        }

        string summary;
        using (var probe = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start."))
        {
            var stdout = probe.StandardOutput.ReadToEndAsync();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(seconds + 30)))
            {
                probe.Kill(entireProcessTree: true);
                throw new FailedRunException("The probe did not finish.");
            }

            summary = stdout.Result;
            if (probe.ExitCode != 0)
            {
                throw new FailedRunException($"The probe failed ({probe.ExitCode}): {summary.Trim()}");
            }
        }

        var recording = recorder.Stop();
        var readings = Loopback.ReadCsv(csv);
        double backward = 0, beyond = double.NegativeInfinity;
        var still = 0;
        for (var i = 1; i < readings.Count; i++)
        {
            var step = readings[i].Position - readings[i - 1].Position;
            backward = Math.Max(backward, -step);
            beyond = Math.Max(beyond, step - (readings[i].Monotonic + readings[i].ReadSeconds - readings[i - 1].Monotonic));
            still += step == 0 && readings[i].Position > 0 ? 1 : 0;
        }

        var envelope = recording.LowerEnvelope();
        var onsets = Loopback.Onsets(recording.Samples);
        var clicks = Loopback.ClickTimes(seconds);
        if (onsets.Count != clicks.Count)
        {
            throw new InvalidDataException($"{onsets.Count} clicks heard, {clicks.Count} played.");
        }

        var leads = clicks.Select((music, k) => envelope.WallTime(onsets[k]) - Loopback.WhenClockReaches(readings, music)).ToList();
        var mean = leads.Average();
        var spread = Math.Sqrt(leads.Sum(l => (l - mean) * (l - mean)) / (leads.Count - 1));
        var latency = summary.Split("latency ").Skip(1).Select(t => double.Parse(t.Split(' ')[0], CultureInfo.InvariantCulture)).FirstOrDefault(double.NaN);
        return new Result(backward * 1000, beyond * 1000, still, readings.Count, mean * 1000, spread * 1000, leads.Max(Math.Abs) * 1000, latency);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count takes the upper middle value: the third of four.
        return sorted[sorted.Count / 2];
    }

    /// <param name="LeadMeanMs">How long before a click is heard the clock reaches its time, on average over the run's clicks.</param>
    private sealed record Result(
        double BackwardMs, double BeyondElapsedMs, int StillReadings, int Readings, double LeadMeanMs, double LeadSpreadMs, double LeadWorstMs, double LatencyMs)
    {
        /// <summary>
        /// The mean's sign is flipped to read as clock minus heard, so a 12 ms lead prints as
        /// -12.000; the worst is an absolute value.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"largest backward step {BackwardMs:0.000} ms; largest jump beyond elapsed {BeyondElapsedMs:0.000} ms; "
            + $"{StillReadings} of {Readings} readings stood still; clock − heard: mean {-LeadMeanMs:0.000} ms, "
            + $"spread (sd) {LeadSpreadMs:0.000} ms, worst {LeadWorstMs:0.000} ms; latency estimate {LatencyMs:0.00} ms");
    }
}
