using System.Globalization;
using Orvalis.Desktop;
using Orvalis.Platform;

namespace Orvalis.EndToEnd;

/// <summary>
/// The music clock through the real executable's sound outputs: a tone plays while the position
/// is read every millisecond, as a play's judge would read it.
/// </summary>
[Collection(Alone.NAME)]
public sealed class AudioClockTests(ITestOutputHelper log) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    // A window's run is killed at this, so a hang fails the test instead of holding it up.
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(60);

    private const double PROBE_SECONDS = 3;
    private const double DRIFT_TOLERANCE = 0.050;

    // The mixer lets a reading run ahead of wall time by this much, to catch up on a late block.
    private const double SLEW_ALLOWANCE = 0.001;

    // Positions come as floats: near 3 s that is about 0.24 µs per rounding.
    private const double FLOAT_SLACK = 0.000002;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-e2e-audio-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData("pulse")]
    [InlineData("silent")]
    public async Task PositionKeepsToWallTimeAndNeverJumps(string output)
    {
        string[] flags = [];
        if (output == "silent")
        {
            flags = ["--silent"];
        }
        else
        {
            Prerequisite.RequireSoundServer();
        }

        var csv = Path.Combine(temp, "readings.csv");
        var run = await GameProcess.RunProbeAsync(
            ["--seconds", PROBE_SECONDS.ToString(CultureInfo.InvariantCulture), "--out", csv, .. flags],
            new Dictionary<string, string?>(),
            Timeout);
        log.WriteLine(run.ToString());

        Assert.True(run.ExitCode == ExitCode.SUCCESS, run.ToString());
        if (output == "pulse")
        {
            // Not the silent fallback in disguise.
            Assert.Contains("Audio output: Raylib audio stream", run.Stdout);
        }

        var readings = ReadCsv(csv);
        Assert.True(readings.Count > 1000, $"Only {readings.Count} readings in {PROBE_SECONDS} s.");

        for (var i = 1; i < readings.Count; i++)
        {
            var (previous, current) = (readings[i - 1], readings[i]);
            var step = current.Position - previous.Position;
            Assert.True(step >= 0, $"The position went back from {previous.Position:R} s to {current.Position:R} s at {current.Wall:0.0000} s.");

            // From the start of the earlier reading to the end of this one is the most wall time the two can be apart.
            var wall = current.ReadEnd - previous.Wall;
            Assert.True(
                step <= wall + SLEW_ALLOWANCE + FLOAT_SLACK,
                $"The position jumped {step * 1000:0.000} ms in {wall * 1000:0.000} ms of wall time at {current.Wall:0.0000} s.");
        }

        var end = readings.First(r => r.Wall >= PROBE_SECONDS);
        var drift = end.Position - end.Wall;
        Assert.True(
            Math.Abs(drift) <= DRIFT_TOLERANCE,
            $"After {end.Wall:0.000} s of wall time the position is {end.Position:0.000} s ({drift * 1000:0.0} ms off).");
    }

    [Theory]
    [InlineData(null, 7.5)]
    [InlineData("20", 15.0)]
    public async Task TheGameAsksForAShortDevicePeriodUnlessThePlayerChoseOne(string? playersLatency, double periodMs)
    {
        Prerequisite.RequireSoundServer();
        var run = await GameProcess.RunProbeAsync(
            ["--seconds", "1", "--out", Path.Combine(temp, "readings.csv")],
            new Dictionary<string, string?> { ["PULSE_LATENCY_MSEC"] = playersLatency },
            Timeout);
        log.WriteLine(run.ToString());
        Assert.True(run.ExitCode == ExitCode.SUCCESS, run.ToString());

        var period = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"median period ([0-9.]+) ms");
        Assert.True(period.Success, run.Stdout);
        Assert.Equal(periodMs, double.Parse(period.Groups[1].Value, CultureInfo.InvariantCulture), 1.0);
    }

    [Fact]
    public async Task ProbeWithoutAnyDeviceSaysSoInOneLineAndExitsWithItsCode()
    {
        var run = await GameProcess.RunAsync(
            "dotnet",
            [GameProcess.GameAssembly, AudioProbe.COMMAND, "--out", Path.Combine(temp, "readings.csv")],
            await NoDeviceAsync(),
            Timeout);

        Assert.True(run.ExitCode == ExitCode.NO_AUDIO_DEVICE, run.ToString());
        Assert.Equal(AudioProbe.NO_DEVICE_ERROR, run.Stderr.Trim());

        // The sound library's own account of the failed open is not the probe's output.
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public async Task TheGameWithoutAnyDeviceSaysInOneLineThatItRunsSilentAndNothingOfTheSoundLibrary()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        var environment = await NoDeviceAsync();
        environment["ORVALIS_DATA_DIR"] = Path.Combine(temp, "data");
        var run = await GameProcess.RunAsync("xvfb-run", ["-a", "dotnet", GameProcess.GameAssembly, "--frames", "30"], environment, WindowTimeout);
        log.WriteLine(run.ToString());

        Assert.True(run.ExitCode == ExitCode.SUCCESS, run.ToString());
        var console = (run.Stdout + run.Stderr).Split('\n');
        Assert.Single(console, line => line == Debug.Format(LogLevel.Warning, GameWindow.SILENT_OUTPUT_LOG));
        Assert.DoesNotContain(console, line => line.Contains("ALSA", StringComparison.Ordinal) || line.Contains("AUDIO:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A sound server that is not there, and an ALSA that knows no devices: nothing can open, and
    /// the sound library says so at length on the process's console (a line per device it tried).
    /// </summary>
    private async Task<Dictionary<string, string?>> NoDeviceAsync()
    {
        var noAlsa = Path.Combine(temp, "asound.conf");
        await File.WriteAllTextAsync(noAlsa, "", TestContext.Current.CancellationToken);
        return new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:" + Path.Combine(temp, "no-server"),
            ["ALSA_CONFIG_PATH"] = noAlsa,
        };
    }

    /// <summary>Each reading: wall seconds since Play when it began, the position read, wall seconds when it ended.</summary>
    private static List<(double Wall, double Position, double ReadEnd)> ReadCsv(string path)
    {
        var readings = new List<(double Wall, double Position, double ReadEnd)>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var fields = line.Split(',');
            readings.Add((
                double.Parse(fields[0], CultureInfo.InvariantCulture),
                double.Parse(fields[1], CultureInfo.InvariantCulture),
                double.Parse(fields[2], CultureInfo.InvariantCulture)));
        }

        return readings;
    }
}
