/*
 * Fills the game scene's result panel with made-up plays and checks what it shows, what it records
 * and what its back button does. The constructor clears static state, builds the catalogue and the
 * panel inside a scene load, and only then loads the grades. The theory puts a best score into the
 * grades in memory, sees SetGradePanel through to its end, then reads the panel, the grades and
 * the saved record.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Select;
using Orvalis.Tests.Content;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Presentation;

/// <summary>The game scene's result panel over a starter song of the shipped catalogue, in a save folder of its own.</summary>
public sealed class GradeManagerTests : IDisposable
{
    private const int SONG = 1001;

    /// <summary>
    /// Field initialisers run from top to bottom, so the save folder is in place before the engine
    /// is made; Dispose takes the two down in the opposite order.
    /// </summary>
    private readonly SaveFolder saves = new();
    private readonly TestEngine test = new();
    private GradeManager panel = null!;
    private Button back = null!;

    public GradeManagerTests()
    {
        // The bundle stock and the game settings are static and would carry over from one test to
        // the next, so they are set here and cleared again in Dispose.
        ABStockManager.Reset();
        GameSetting.gameSettingValue = new GameSettingValue();

        // The shipped catalogue, as the game's scenes wire it: this panel is built without them.
        MapDataBase.GameCatalogue ??= new BundledCatalogue();
        test.Load("Result", () =>
        {
            RunWideObjects.BuildCatalogue();
            panel = GameScene.ResultPanel(Ui.Canvas("Canvas", 0).Transform, new List<GameObject>(), out back, out _, out _);
        });
        // Has to follow the load, because the catalogue whose grades it reads is built in there.
        MapDataBase.Instance.GradeDataLoad();
    }

    public void Dispose()
    {
        test.Dispose();
        ABStockManager.Reset();
        saves.Dispose();
        GameSetting.gameSettingValue = null;
    }

    private static SelectItemData Song => MapDataBase.Instance.mapDict[SONG].infoData;

    /// <summary>
    /// A tie is not a new best: the second row scores 700,000 against 700,000. Nor is the last row,
    /// 0 against 0, which still counts as a play.
    /// </summary>
    public static TheoryData<Difficulty, int, int, int[], string, int, bool> Plays() => new()
    {
        // Difficulty, best so far, the play's score and GREAT/NICE/BAD/MISS; the rank shown, its
        // picture's index and whether the play is the new best.
        { Difficulty.EASY, 0, 1_000_000, [10, 0, 0, 0], "T", 6, true },
        { Difficulty.HARD, 700_000, 700_000, [5, 3, 1, 1], "B", 3, false },
        { Difficulty.EASY, 0, 150_000, [1, 0, 0, 9], "E", 0, true },
        { Difficulty.EASY, 0, 0, [0, 0, 0, 10], "E", 0, false },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void ThePanelShowsTheResultCountsThePlayAndRecordsOnlyABetterScore(Difficulty difficulty, int best, int score, int[] counts, string rank, int picture, bool isNewBest)
    {
        var grades = Song.GetGradeData();
        // Set in memory only, without saving. The panel works on this same grades object, so the
        // assertions below can read the outcome from it.
        grades.playScores[(int)difficulty] = best;
        // The play carries the rank YET, so the rank shown has to be worked out during the call
        // and cannot be copied from the play.
        var play = CatalogueKit.Play(score, PlayRank.YET, counts[0], counts[1], counts[2], counts[3]);

        test.Finish(panel.SetGradePanel(Song, difficulty, play, CancellationToken.None));

        Assert.Equal(rank, panel.rankText.Text);
        Assert.Same(panel.rankSprites[picture], panel.rankImage.Texture);
        Assert.Equal($"<{difficulty}>", panel.difficultyText.Text);
        Assert.Equal(Song.itemName, panel.titleText.Text);
        Assert.Equal(score.ToString(), panel.scoreText.Text);
        Assert.Equal(counts.Select(c => c.ToString()), [panel.greatText.Text, panel.niceText.Text, panel.badText.Text, panel.missText.Text]);
        Assert.True(panel.gradePanel.ActiveSelf);
        Assert.NotNull(panel.jacketImage.Texture);
        Assert.Equal(1, grades.playCounts[(int)difficulty]);
        Assert.Equal(isNewBest ? score : best, grades.playScores[(int)difficulty]);
        Assert.Equal(isNewBest ? 1 : 0, test.Log.Count(LogLevel.Info, MapDataBase.SCORE_UPDATE_LOG));

        // What the next run reads.
        SaveManager.Reset();
        var saved = SaveManager.LoadGradeData(MapDataBase.Key(SONG));
        // In the second row the 700,000 was never saved by the test itself, so finding it here
        // shows that the play count and the standing best are written even when the score is not
        // beaten.
        Assert.Equal(1, saved.playCounts[(int)difficulty]);
        Assert.Equal(isNewBest ? score : best, saved.playScores[(int)difficulty]);
    }

    [Fact]
    public void TheBackButtonDoesWhatTheDriverHandedIn()
    {
        var pressed = 0;
        test.Finish(panel.SetGradePanel(Song, Difficulty.EASY, CatalogueKit.Play(0, PlayRank.YET, miss: 1), CancellationToken.None));
        // Clicked with no handler set, which must pass without an error. The handler is looked up
        // at the click, so one assigned after the panel was filled still works, and the count ends
        // at 1.
        back.Click();
        panel.onClickBackToSelect = () => pressed++;

        back.Click();

        Assert.Equal(1, pressed);
    }
}
