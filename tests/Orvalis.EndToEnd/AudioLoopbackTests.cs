using System.Globalization;
using Orvalis.Desktop;

namespace Orvalis.EndToEnd;

/// <summary>
/// The music clock against what comes out of the sound server: the probe plays clicks at known
/// music times while the null sink's monitor is recorded, and the clock must reach each click's
/// time when the click is heard.
/// </summary>
[Collection(Alone.NAME)]
public sealed class AudioLoopbackTests(ITestOutputHelper log) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstSoundTimeout = TimeSpan.FromSeconds(5);

    private const double PROBE_SECONDS = 3;

    // Clock and sound agree to this on the median click. Under a machine's full load one late block
    // can leave every later request as regular but the server's buffer a little emptier, which
    // nothing the output sees reveals; a click may then be off by up to about 3 ms, never by the
    // device period (7.5 ms) the clock led by before it was taken off.
    private const double AGREEMENT = 0.002;
    private const double WORST_AGREEMENT = 0.004;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-e2e-loopback-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    // The sound server renders in blocks of its own, so a run can start a little out of phase with
    // it, or meet a late block under a busy machine; one more run tells a hiccup from a clock that is
    // off. A clock that leads by a device period, as it did before the latency was taken off, fails
    // every run.
    private const int ATTEMPTS = 2;

    [Fact]
    public async Task EachClickIsHeardWhenTheClockReachesItsTime()
    {
        Prerequisite.RequireSoundServer();
        Prerequisite.RequireProgram("parec", "pulseaudio-utils");

        string? problem = null;
        for (var attempt = 1; attempt <= ATTEMPTS; attempt++)
        {
            problem = await MeasureAsync(attempt);
            if (problem is null)
            {
                return;
            }

            log.WriteLine($"run {attempt}: {problem}");
        }

        Assert.Fail(problem);
    }

    /// <summary>One run of the probe against the recorded monitor; what is wrong with it, or null.</summary>
    private async Task<string?> MeasureAsync(int attempt)
    {
        using var recorder = MonitorRecorder.Start();
        Assert.True(recorder.WaitForSound(FirstSoundTimeout), "The sink's monitor sent nothing within " + FirstSoundTimeout.TotalSeconds + " s.");

        var csv = Path.Combine(temp, $"readings-{attempt}.csv");
        var run = await GameProcess.RunProbeAsync(
            ["--clicks", "--seconds", PROBE_SECONDS.ToString(CultureInfo.InvariantCulture), "--out", csv],
            new Dictionary<string, string?>(),
            Timeout);
        var recording = recorder.Stop();
        log.WriteLine(run.ToString());
        Assert.True(run.ExitCode == ExitCode.SUCCESS, run.ToString());

        var readings = Loopback.ReadCsv(csv);
        var clickTimes = Loopback.ClickTimes(PROBE_SECONDS);
        var envelope = recording.LowerEnvelope();
        var onsets = Loopback.Onsets(recording.Samples);
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recording: {recording.Samples.Count} samples in {recording.Chunks.Count} chunks; "
            + $"envelope drifts {envelope.Slope * 1e6:0} µs/s, its windows lie a median {envelope.Residual * 1000:0.000} ms above it"));
        if (onsets.Count != clickTimes.Count)
        {
            return $"{onsets.Count} clicks heard, {clickTimes.Count} played.";
        }

        var failures = new List<string>();
        var leads = new List<double>();
        for (var k = 0; k < clickTimes.Count; k++)
        {
            var clock = Loopback.WhenClockReaches(readings, clickTimes[k]);
            var heard = envelope.WallTime(onsets[k]);
            var lead = heard - clock;
            var line = string.Create(CultureInfo.InvariantCulture, $"click at {clickTimes[k]:0.00} s: the clock reaches it {lead * 1000:0.000} ms before it is heard");
            log.WriteLine(line);
            leads.Add(Math.Abs(lead));
            if (Math.Abs(lead) > WORST_AGREEMENT)
            {
                failures.Add(line);
            }
        }

        leads.Sort();
        var median = leads[leads.Count / 2];
        if (median > AGREEMENT)
        {
            return string.Create(CultureInfo.InvariantCulture, $"The clock and the sound are a median {median * 1000:0.000} ms apart.");
        }

        return failures.Count == 0 ? null : string.Join('\n', failures);
    }
}
