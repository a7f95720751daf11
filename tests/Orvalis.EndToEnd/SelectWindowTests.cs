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
        var data = Path.Combine(temp, "data");
        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["--dev"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["ORVALIS_DATA_DIR"] = data,
        });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);

        static string Preview(int index, int id) => $"index : {index}, itemId : {id}, demoTime : ";

        await game.WaitForAsync(Title.TitleManager.LOADED_LOG, StepLimit);
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await hands.ClickAsync(540f, 1560f);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit);
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await hands.ShotAsync("1-year");

        await hands.ClickAsync(540f, 810f + YEAR_2021 * 175f);
        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(Preview(0, SONG), StepLimit);
        await Task.Delay(600, TestContext.Current.CancellationToken);
        await hands.ShotAsync("2-songs");

        await hands.DragAsync(800f, 280f, Scenes.SelectScene.CAROUSEL_Y);
        await game.WaitForAsync(Preview(1, NEXT_SONG), StepLimit);
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await hands.ShotAsync("3-dragged");
        await hands.DragAsync(280f, 800f, Scenes.SelectScene.CAROUSEL_Y);
        await game.WaitForAsync(Preview(0, SONG), StepLimit, count: 2);
        await Task.Delay(800, TestContext.Current.CancellationToken);

        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(SelectManagement.TELL_CELLS_DIFFICULT_LOG, StepLimit);

        // Confirming a song holds touches for half a second.
        await Task.Delay(800, TestContext.Current.CancellationToken);
        await hands.ClickAsync(790f, 1310f);
        await Task.Delay(600, TestContext.Current.CancellationToken);
        var before = await hands.ShotAsync("4-difficulty");

        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, GameUpdater.FLICK_SENSITIVITY_LOG, ""), StepLimit);

        // The key counts once the play is built and its lead-in runs.
        await Task.Delay(2000, TestContext.Current.CancellationToken);
        await hands.KeyAsync("t");
        await game.WaitForAsync(GameUpdater.AUTO_MODE_LOG, StepLimit);
        await Task.Delay(12_000, TestContext.Current.CancellationToken);
        await hands.ShotAsync("5-play");
        await game.WaitForAsync(GradeManager.SCORE_UPDATE_LOG, PlayLimit);
        await Task.Delay(3000, TestContext.Current.CancellationToken);
        await hands.ShotAsync("6-result");

        await hands.ClickAsync(540f, 1560f);
        await game.WaitForAsync(SelectManagement.BACK_FROM_GAME_LOG, StepLimit);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit, count: 2);
        await Task.Delay(1000, TestContext.Current.CancellationToken);
        var after = await hands.ShotAsync("7-back");

        var grades = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(data, "Keepbox", "GradeData.json"), TestContext.Current.CancellationToken))!;
        Assert.Equal([0, 1], grades[SONG.ToString(CultureInfo.InvariantCulture)]!["playCounts"]!.AsArray().Select(n => (int)n!));
        Assert.Equal(1_000_000, (int)grades[SONG.ToString(CultureInfo.InvariantCulture)]!["playScores"]![1]!);

        // The best score and its rank badge are drawn anew on the panel the player comes back to.
        var shown = PngImage.Decode(await File.ReadAllBytesAsync(after, TestContext.Current.CancellationToken));
        var earlier = PngImage.Decode(await File.ReadAllBytesAsync(before, TestContext.Current.CancellationToken));
        Assert.True(WindowDriver.Differing(earlier, shown, 10, 1455, 410, 1545) > 500, "The best score looks the same as before the play.");
        Assert.True(WindowDriver.Differing(earlier, shown, 415, 1425, 545, 1555) > 2000, "No rank badge appeared after the play.");
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("[error]", StringComparison.Ordinal));
    }
}
