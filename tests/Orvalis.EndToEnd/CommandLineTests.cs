/*
 * Checks the game's command line at two levels. One theory launches the built game as a child
 * process without a display and reads its exit code and error output. The others call
 * WindowOptions.Parse directly, whose result carries options when the line is accepted and an
 * error when it is refused.
 */
using Orvalis.Desktop;
using Orvalis.Select;

namespace Orvalis.EndToEnd;

/// <summary>Runs that end before any window opens, so they need no display.</summary>
public sealed class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// No row has a display, yet the unknown flag and the zero frame count end in USAGE: options
    /// are checked before the display is looked for. Only the valid line gets as far as NO_DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "30" }, ExitCode.NO_DISPLAY, "Orvalis needs a graphical display; none was found (DISPLAY is not set).")]
    [InlineData(new[] { "--frames", "30", "--fullscreen" }, ExitCode.USAGE, "usage: Orvalis")]
    [InlineData(new[] { "--frames", "0" }, ExitCode.USAGE, "--frames needs")]
    public async Task RunsThatOpenNoWindowExitWithTheirCodeAndSayWhy(string[] args, int exitCode, string message)
    {
        // The null entries keep both display variables from the child, so the result is the same
        // on a desktop machine.
        var run = await GameProcess.RunAsync(
            "dotnet",
            [GameProcess.GameAssembly, .. args],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = null,
                ["WAYLAND_DISPLAY"] = null,
                ["ORVALIS_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "orvalis-e2e-no-display"),
            },
            Timeout);

        // Asserted as a condition so that a failure prints the whole run, not just two numbers.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    /// <summary>
    /// Order is free, and --dev is accepted without showing in the compared options.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--frames", "30", "--screenshot", "out/shot.png", "--dev" }, 30, "out/shot.png")]
    [InlineData(new[] { "--dev", "--screenshot", "a.png" }, null, "a.png")]
    public void OptionsAreRead(string[] args, int? frames, string? screenshot)
    {
        var parsed = WindowOptions.Parse(args);

        Assert.Null(parsed.Error);
        // Compares whole values, so an option the row doesn't give must also stay at its default.
        Assert.Equal(new WindowOptions(frames, screenshot), parsed.Options);
    }

    /// <summary>
    /// The first row pins the defaults beside a song: EASY, and no automatic player.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--song", "1001" }, 1001, Difficulty.EASY, false)]
    [InlineData(new[] { "--auto", "--difficulty", "HARD", "--song", "1002", "--frames", "600" }, 1002, Difficulty.HARD, true)]
    public void ASongOnTheCommandLineIsPlayedAtOnce(string[] args, int song, Difficulty difficulty, bool auto)
    {
        var parsed = WindowOptions.Parse(args);

        Assert.Null(parsed.Error);
        Assert.Equal((song, difficulty, auto), (parsed.Options!.SongId, parsed.Options.Difficulty, parsed.Options.AutoPlay));
    }

    // Each file as a full path, as a drop on the window gives it, in the order given.
    [Fact]
    public void FilesToDropAreTakenInTheirOrder()
    {
        // Another flag stands between the two drops, so a repeated --drop must add to the list
        // instead of replacing it.
        var parsed = WindowOptions.Parse(["--drop", "a.wav", "--dev", "--drop", "/music/b c.ogg"]);

        Assert.Null(parsed.Error);
        Assert.Equal([Path.GetFullPath("a.wav"), "/music/b c.ogg"], parsed.Options!.Drops);
    }

    /// <summary>
    /// The rows cover missing values, values of the wrong kind or range, an unknown option, and
    /// --auto or --difficulty without the --song they depend on. A following flag is not taken as a
    /// value: "--screenshot --dev" lacks its path.
    /// </summary>
    [Theory]
    [InlineData("--song")]
    [InlineData("--song", "first")]
    [InlineData("--song", "1001", "--difficulty", "NORMAL")]
    [InlineData("--auto")]
    [InlineData("--difficulty", "HARD")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--dev")]
    [InlineData("--window", "800x600")]
    [InlineData("--drop")]
    [InlineData("--drop", "--dev")]
    public void MalformedOptionsAreRefused(params string[] args)
    {
        var parsed = WindowOptions.Parse(args);

        Assert.NotNull(parsed.Error);
        Assert.Null(parsed.Options);
    }
}
