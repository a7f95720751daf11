/*
 * Starts the built game as a separate process under xvfb-run and judges it by what it leaves
 * behind: exit code, standard output, log or settings files, and a screenshot decoded back into
 * pixels. Each test points ORVALIS_DATA_DIR into its own temporary folder, so runs share no saved
 * data. That folder is deleted once the test is over.
 */
namespace Orvalis.EndToEnd;

/// <summary>The real executable, in a real (virtual) window.</summary>
[Collection(Alone.NAME)]
public sealed class WindowTests(ShortSongs shortSongs) : IDisposable
{
    /// <summary>
    /// Shorter than the 90-second test limit, so the limit on the game's run is reached before the
    /// test's own.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private const int TEST_LIMIT_MILLISECONDS = 90_000;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task ThirtyFramesUnderXvfbLeaveAWindowSizedScreenshotThatShowsSomething()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");

        // A folder that does not exist yet: the game has to create it.
        var shot = Path.Combine(temp, "shots", "shot.png");
        // The -a option lets xvfb-run pick a free display number, so a display already in use does
        // not stop the run.
        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "--frames", "30", "--screenshot", shot],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = Path.Combine(temp, "data") },
            Timeout);

        // Checked first, and with the whole run as the message, because a failed start would
        // otherwise show up only as a missing screenshot.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"No screenshot at {shot}.\n{run}");
        var image = PngImage.Decode(await File.ReadAllBytesAsync(shot, TestContext.Current.CancellationToken));
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The framebuffer is opaque; a stray alpha means a broken read-back (or a broken decode here).
        Assert.True(image.IsOpaque(), "The screenshot has transparent pixels.");
        Assert.True(image.CountDistinctColours() > 1, "The screenshot is a single colour: nothing was drawn.");
        Assert.True(File.Exists(Path.Combine(temp, "data", "Orvalis.log")), "The run left no log file in ORVALIS_DATA_DIR.");
    }

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task ASongGivenOnTheCommandLineIsPlayedByTheAutomaticPlayerInTheWindow()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        var shot = Path.Combine(temp, "play.png");
        var data = Path.Combine(temp, "data");
        // The song has to be in place before the process starts, in the same folder that
        // ORVALIS_DATA_DIR names below.
        shortSongs.InstallInto(data, 1001);

        // The six-second lead-in and about two seconds of the song's short version.
        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "--song", "1001", "--auto", "--frames", "480", "--screenshot", shot],
            new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data },
            Timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] FS : 500", run.Stdout);
        Assert.DoesNotContain("[error]", run.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "Keepbox", "GameSetting.json")), run.ToString());
        var image = PngImage.Decode(await File.ReadAllBytesAsync(shot, TestContext.Current.CancellationToken));
        Assert.True(image.CountDistinctColours() > 1, "The screenshot of the play is a single colour.");
    }
}
