using System.Text.Json.Nodes;

namespace Orvalis.EndToEnd;

/// <summary>A starter song played in the real window by the automatic player, as a player would see it.</summary>
[Collection(Alone.NAME)]
public sealed class PlayWindowTests(ShortSongs shortSongs) : IDisposable
{
    // The short song lasts 16 s; with its lead-in and the result sequence a play takes about 30 s in real time.
    private static readonly TimeSpan PlayTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan ShotTimeout = TimeSpan.FromSeconds(60);
    private const int PLAY_TEST_LIMIT_MILLISECONDS = 150_000;
    private const int SHOT_TEST_LIMIT_MILLISECONDS = 90_000;

    private const int SONG = 1001;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-play-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private Dictionary<string, string?> Data => new() { ["ORVALIS_DATA_DIR"] = Path.Combine(temp, "data") };

    [Fact(Timeout = SHOT_TEST_LIMIT_MILLISECONDS)]
    public async Task MidPlayTheRingShowsNotesOnTheirWay()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        var shot = Path.Combine(temp, "mid.png");
        shortSongs.InstallInto(Path.Combine(temp, "data"), SONG);

        // 9 s at 60 frames a second: 3 s into the short version's eight measures (16 s) after the
        // 6 s lead-in; a machine that draws only 25 frames a second is still within them.
        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "--song", "1001", "--difficulty", "EASY", "--auto", "--frames", "540", "--screenshot", shot],
            Data,
            ShotTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Decode(await File.ReadAllBytesAsync(shot, TestContext.Current.CancellationToken));
        Assert.True(image.CountDistinctColours() > 200, $"The play screen shows only {image.CountDistinctColours()} colours.");
    }

    // The short version of the song, through the same content paths: every shipped chart is played
    // whole by the automatic player headless, and a whole song in the window would take the run's time.
    [Fact(Timeout = PLAY_TEST_LIMIT_MILLISECONDS)]
    public async Task TheAutomaticPlayerPlaysAStarterSongToItsResultAndTheGradeFileRecordsIt()
    {
        Prerequisite.RequireProgram("xvfb-run", "xvfb and xauth");
        var shot = Path.Combine(temp, "result.png");
        shortSongs.InstallInto(Path.Combine(temp, "data"), SONG);

        var run = await GameProcess.RunAsync(
            "xvfb-run",
            ["-a", "dotnet", GameProcess.GameAssembly, "play", "--song", "1001", "--difficulty", "EASY", "--auto", "--screenshot", shot, "--json"],
            Data,
            PlayTimeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var play = JsonNode.Parse(run.Stdout)!;
        Assert.Equal((1000000, "T", 0, 0, 0), ((int)play["score"]!, (string)play["rank"]!, (int)play["nice"]!, (int)play["bad"]!, (int)play["miss"]!));
        var grades = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(temp, "data", "Keepbox", "GradeData.json"), TestContext.Current.CancellationToken))!;
        Assert.Equal([1, 0], grades["1001"]!["playCounts"]!.AsArray().Select(n => (int)n!));
        Assert.Equal(1000000, (int)grades["1001"]!["playScores"]![0]!);
        Assert.True(File.Exists(shot), run.ToString());
    }
}
