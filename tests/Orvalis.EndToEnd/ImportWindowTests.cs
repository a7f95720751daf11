/*
 * Follows one music file from import to play through separate game processes that share a data
 * folder and nothing else. A live window on a virtual display is given the file by the --drop
 * argument, and its log line tells when the import is done. A second process lists the songs as
 * JSON, and two more play the new song by --auto under xvfb-run. So the later steps pass only if
 * the first process stored the song on disk.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.CustomSongs;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// A music file of the player's given to the window as a dropped one: it is imported, listed as a
/// song of the player's own, and its draft chart plays in the window as any song does.
/// </summary>
public sealed class ImportWindowTests : IDisposable
{
    /// <summary>
    /// A constant in milliseconds, since an attribute argument cannot be a TimeSpan.
    /// </summary>
    private const int TEST_LIMIT_MILLISECONDS = 150_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(90);

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-import-").FullName;

    /// <summary>
    /// Outside the temporary folder, so the screenshots outlast Dispose.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "import");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    // 24 s of a kick on every beat at 120 BPM and a hat between, as a player's own file.
    private static byte[] Music()
    {
        const int RATE = 44100;
        var samples = new float[24 * RATE];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)RATE;
            // A beat at 120 BPM lasts 0.5 s. The kick ends 0.12 s into it and the hat starts at
            // 0.25 s, so the two never overlap and no sample passes ±0.6.
            var sinceBeat = t % 0.5;
            var sinceHalf = t % 0.25;
            var kick = sinceBeat < 0.12 ? Math.Sin(2 * Math.PI * (55 + 90 * Math.Exp(-sinceBeat * 40)) * sinceBeat) * Math.Exp(-sinceBeat * 18) : 0;
            // The noise is computed from the sample index alone, so each run imports the same
            // bytes.
            var hat = sinceHalf < 0.03 && sinceBeat >= 0.25 ? (((i * 1103515245 + 12345) >> 8) % 1000 / 1000.0 - 0.5) * Math.Exp(-sinceHalf * 120) : 0;
            samples[i] = (float)(0.6 * kick + 0.3 * hat);
        }

        return WavEncoder.Pcm16(samples, 1, RATE);
    }

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task AFileDroppedOnTheWindowBecomesASongThatPlays()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var ct = TestContext.Current.CancellationToken;
        var data = Path.Combine(temp, "data");
        var file = Path.Combine(temp, "my tune.wav");
        await File.WriteAllBytesAsync(file, Music(), ct);
        var environment = new Dictionary<string, string?> { ["ORVALIS_DATA_DIR"] = data };
        using (var display = await VirtualDisplay.StartAsync())
        {
            environment["DISPLAY"] = display.Display;
            using var game = LiveGame.Start(["--drop", file], environment);
            var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);
            // The data folder starts out empty, so the import must get the first id.
            var imported = string.Format(CultureInfo.InvariantCulture, ImportPanel.IMPORTED_LOG, file, CustomSongStore.FIRST_ID);
            await game.WaitForAsync(imported, StepLimit);
            await hands.ShotAsync("1-imported");
            await hands.CloseAsync();
        }

        // Without the entry a child inherits the test's own DISPLAY, not the name of the virtual
        // display that has just been closed.
        environment.Remove("DISPLAY");
        var listed = await GameProcess.RunAsync("dotnet", [GameProcess.GameAssembly, "songs", "--json"], environment, StepLimit);
        Assert.True(listed.ExitCode == 0, listed.ToString());
        // Single throws if the id is missing or listed twice.
        var own = JsonNode.Parse(listed.Stdout)!.AsArray().Single(s => (int)s!["id"]! == CustomSongStore.FIRST_ID)!;
        Assert.True((bool)own["custom"]!);
        Assert.Equal("my tune", (string)own["name"]!);

        foreach (var difficulty in new[] { "EASY", "HARD" })
        {
            var run = await GameProcess.RunAsync(
                "xvfb-run",
                ["-a", "dotnet", GameProcess.GameAssembly, "play", "--song", CustomSongStore.FIRST_ID.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty, "--auto", "--json"],
                environment,
                PlayLimit);
            Assert.True(run.ExitCode == 0, run.ToString());
            // Parse takes the whole of stdout as one JSON document, so a stray line there fails
            // the test too.
            Assert.Equal(1_000_000, (int)JsonNode.Parse(run.Stdout)!["score"]!);
        }
    }
}
