using System.Globalization;
using System.Text.Json.Nodes;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.ScrollView;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The road a player takes with the mouse alone, in the real window: title, year, a drag of
/// the song carousel, HARD, the play (by the automatic player of development mode), its
/// result, and back to the song's difficulty panel with the new best. The song played is the
/// short version of the year's first song, downloaded into the data folder as an update leaves it.
/// </summary>
public sealed class SelectWindowTests(ShortSongs shortSongs) : IDisposable
{
    // The whole road takes about 40 s; under a machine's full load more.
    private const int TEST_LIMIT_MILLISECONDS = 180_000;

    // The short song's lead-in and four measures, and the result sequence, well within this.
    private static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    private const int SONG = 1005;
    private const int NEXT_SONG = 1006;
    private const int YEAR_2021 = 2;

    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-select-").FullName;

    /// <summary>Where the screenshots of the run are kept for a look, by level.</summary>
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "selection");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task TheMouseAloneChoosesAYearDragsToASongPlaysItsHardChartAndComesBackToItsNewBest()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var data = Path.Combine(temp, "data");
        shortSongs.InstallInto(data, SONG);
        using var display = await VirtualDisplay.StartAsync();
        using var game = LiveGame.Start(["--dev"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["ORVALIS_DATA_DIR"] = data,
        });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);

        static string Preview(int index, int id) => $"index : {index}, itemId : {id}, demoTime : ";
        static string AtRest(int index, int id) => string.Format(CultureInfo.InvariantCulture, ItemScrollView.AT_REST_LOG, index, id);

        // Each scene change ends with the curtain drawn aside; a confirmation blocks touches for a moment.
        var curtains = 0;
        Task CurtainOpen() => game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit, ++curtains);
        int Blocks() => game.Count(NoTapCanvas.LIFTED_LOG);
        Task TouchesFreeAfter(int blocks) => game.WaitForAsync(NoTapCanvas.LIFTED_LOG, StepLimit, blocks + 1);

        await game.WaitForAsync(Title.TitleManager.LOADED_LOG, StepLimit);
        await CurtainOpen();
        var blocks = Blocks();
        await hands.ClickAsync(540f, 1560f);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit);
        await TouchesFreeAfter(blocks);
        await CurtainOpen();
        await hands.ShotAsync("1-year");

        await hands.ClickAsync(540f, 810f + YEAR_2021 * 175f);
        blocks = Blocks();
        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(Preview(0, SONG), StepLimit);
        await game.WaitForAsync(AtRest(0, SONG), StepLimit);
        await TouchesFreeAfter(blocks);
        await hands.ShotAsync("2-songs");

        await hands.DragAsync(800f, 280f, Scenes.SelectScene.CAROUSEL_Y);
        await game.WaitForAsync(Preview(1, NEXT_SONG), StepLimit);
        await game.WaitForAsync(AtRest(1, NEXT_SONG), StepLimit);
        await hands.ShotAsync("3-dragged");
        await hands.DragAsync(280f, 800f, Scenes.SelectScene.CAROUSEL_Y);
        await game.WaitForAsync(Preview(0, SONG), StepLimit, count: 2);
        await game.WaitForAsync(AtRest(0, SONG), StepLimit, count: 2);

        blocks = Blocks();
        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(SelectManagement.TELL_CELLS_DIFFICULT_LOG, StepLimit);
        await TouchesFreeAfter(blocks);
        await hands.ClickAsync(790f, 1310f);
        var before = await hands.ShotAsync("4-difficulty");

        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, GameUpdater.FLICK_SENSITIVITY_LOG, ""), StepLimit);

        // The key counts once the play is built, which is before its curtain opens.
        await CurtainOpen();
        await hands.KeyAsync("t");
        await game.WaitForAsync(PlaySession.AUTO_MODE_LOG, StepLimit);
        await game.WaitForAsync(JudgeFrame.LEAD_IN_END_LOG, StepLimit);
        await hands.ShotAsync("5-play");
        await game.WaitForAsync(MapDataBase.SCORE_UPDATE_LOG, PlayLimit);
        await CurtainOpen();
        await hands.ShotAsync("6-result");

        await hands.ClickAsync(540f, 1560f);
        await game.WaitForAsync(SelectManagement.BACK_FROM_GAME_LOG, StepLimit);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit, count: 2);
        await game.WaitForAsync(AtRest(0, SONG), StepLimit, count: 3);
        await CurtainOpen();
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
