using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.InGame;
using Orvalis.Select;

namespace Orvalis.EndToEnd;

/// <summary>
/// The road a player takes with the mouse alone, in the real window: title, year, a drag of
/// the song carousel, HARD, the play (by the automatic player of development mode), its
/// result, and back to the song's difficulty panel with the new best.
/// </summary>
public sealed class SelectWindowTests : IDisposable
{
    // The song lasts about 80 s; with its lead-in and the result sequence, well within this.
    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(200);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    // The window opens at half the design size: a design point is twice its window point.
    private const float WINDOW_SCALE = 0.5f;

    private const int SONG = 1005;
    private const int NEXT_SONG = 1006;
    private const int YEAR_2021 = 2;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-select-").FullName;

    /// <summary>Where the screenshots of the run are kept for a look, by level.</summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "selection");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public async Task TheMouseAloneChoosesAYearDragsToASongPlaysItsHardChartAndComesBackToItsNewBest()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        Directory.CreateDirectory(ShotFolder);
        var data = Path.Combine(temp, "data");
        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["--dev"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["ORVALIS_DATA_DIR"] = data,
        });
        var window = (await display.XdotoolAsync("search", "--sync", "--name", "^Orvalis$")).Split('\n')[0];

        async Task Click(float designX, float designY)
        {
            var (x, y) = At(designX, designY);
            // Held and then left for a few frames: Raylib reads the mouse once a frame, and a release
            // followed at once by the next press would read as one drag.
            await display.XdotoolAsync("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.1");
        }

        // A finger's drag across the carousel, held still at the end so it lets go without speed.
        async Task Drag(float fromDesignX, float toDesignX)
        {
            var y = Scenes.SelectScene.CAROUSEL_Y;
            var (x0, y0) = At(fromDesignX, y);
            var moves = new List<string> { "mousemove", "--window", window, x0, y0, "mousedown", "1" };
            for (var step = 1; step <= 10; step++)
            {
                var (x, wy) = At(fromDesignX + (toDesignX - fromDesignX) * step / 10f, y);
                moves.AddRange(["sleep", "0.03", "mousemove", "--window", window, x, wy]);
            }

            moves.AddRange(["sleep", "0.3", "mouseup", "1"]);
            await display.XdotoolAsync([.. moves]);
        }

        async Task<string> Shot(string level)
        {
            var written = game.Count("Screenshot written to");
            await display.XdotoolAsync("key", "--window", window, "F10");
            await game.WaitForAsync("Screenshot written to", StepLimit, written + 1);
            var line = game.Lines.Last(l => l.Contains("Screenshot written to", StringComparison.Ordinal));
            var path = line[(line.IndexOf("Screenshot written to ", StringComparison.Ordinal) + "Screenshot written to ".Length)..].TrimEnd('.');
            var kept = Path.Combine(ShotFolder, level + ".png");
            File.Copy(path, kept, overwrite: true);
            return kept;
        }

        static string Preview(int index, int id) => $"index : {index}, itemId : {id}, demoTime : ";

        await game.WaitForAsync("Font atlas built", StepLimit);
        await Task.Delay(1500, TestContext.Current.CancellationToken);
        await Click(540f, 1560f);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit);
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await Shot("1-year");

        await Click(540f, 810f + YEAR_2021 * 175f);
        await Click(760f, 1790f);
        await game.WaitForAsync(Preview(0, SONG), StepLimit);
        await Task.Delay(600, TestContext.Current.CancellationToken);
        await Shot("2-songs");

        await Drag(800f, 280f);
        await game.WaitForAsync(Preview(1, NEXT_SONG), StepLimit);
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await Shot("3-dragged");
        await Drag(280f, 800f);
        await game.WaitForAsync(Preview(0, SONG), StepLimit, count: 2);
        await Task.Delay(800, TestContext.Current.CancellationToken);

        await Click(760f, 1790f);
        await game.WaitForAsync(SelectManagement.TELL_CELLS_DIFFICULT_LOG, StepLimit);

        // Confirming a song holds touches for half a second.
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await Click(790f, 1310f);
        await Task.Delay(600, TestContext.Current.CancellationToken);
        var before = await Shot("4-difficulty");

        await Click(760f, 1790f);
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, GameUpdater.FLICK_SENSITIVITY_LOG, ""), StepLimit);

        // The key counts once the play is built and its lead-in runs.
        await Task.Delay(2000, TestContext.Current.CancellationToken);
        await display.XdotoolAsync("keydown", "--window", window, "t", "sleep", "0.1", "keyup", "--window", window, "t");
        await game.WaitForAsync(GameUpdater.AUTO_MODE_LOG, StepLimit);
        await Task.Delay(12_000, TestContext.Current.CancellationToken);
        await Shot("5-play");
        await game.WaitForAsync(GradeManager.SCORE_UPDATE_LOG, PlayLimit);
        await Task.Delay(3000, TestContext.Current.CancellationToken);
        await Shot("6-result");

        await Click(540f, 1560f);
        await game.WaitForAsync(SelectManagement.BACK_FROM_GAME_LOG, StepLimit);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit, count: 2);
        await Task.Delay(1000, TestContext.Current.CancellationToken);
        var after = await Shot("7-back");

        var grades = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(data, "Keepbox", "GradeData.json"), TestContext.Current.CancellationToken))!;
        Assert.Equal([0, 1], grades[SONG.ToString(CultureInfo.InvariantCulture)]!["playCounts"]!.AsArray().Select(n => (int)n!));
        Assert.Equal(1_000_000, (int)grades[SONG.ToString(CultureInfo.InvariantCulture)]!["playScores"]![1]!);

        // The best score and its rank badge are drawn anew on the panel the player comes back to.
        var shown = PngImage.Decode(await File.ReadAllBytesAsync(after, TestContext.Current.CancellationToken));
        var earlier = PngImage.Decode(await File.ReadAllBytesAsync(before, TestContext.Current.CancellationToken));
        Assert.True(Differing(earlier, shown, 40, 1450, 540, 1550) > 500, "The best score looks the same as before the play.");
        Assert.True(Differing(earlier, shown, 755, 1385, 925, 1555) > 2000, "No rank badge appeared after the play.");
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("[error]", StringComparison.Ordinal));
    }

    private static (string X, string Y) At(float designX, float designY) =>
        (((int)(designX * WINDOW_SCALE)).ToString(CultureInfo.InvariantCulture), ((int)(designY * WINDOW_SCALE)).ToString(CultureInfo.InvariantCulture));

    /// <summary>Pixels that differ between two screenshots inside a design-canvas rectangle.</summary>
    private static int Differing(PngImage a, PngImage b, float left, float top, float right, float bottom)
    {
        var count = 0;
        for (var y = (int)(top * WINDOW_SCALE); y < (int)(bottom * WINDOW_SCALE); y++)
        {
            for (var x = (int)(left * WINDOW_SCALE); x < (int)(right * WINDOW_SCALE); x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
