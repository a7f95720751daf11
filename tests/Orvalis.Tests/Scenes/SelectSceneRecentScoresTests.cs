/*
 * Checks the recent score plot through the real selection scene. Each test that needs plays writes
 * them to the history in the rig's callback, which runs after the scene is built and before its
 * controller starts. It then confirms a year and a song to reach the difficulty panel, where the
 * plot is read for its scores, its texts and its place on the panel.
 */
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Scenes;

/// <summary>The plot of a song's recent scores on the selection's difficulty panel.</summary>
public sealed class SelectSceneRecentScoresTests
{
    private const int FIRST_2019 = 1001;
    private const int SECOND_2019 = 1002;
    private const int YEAR_2019 = 0;

    [Fact]
    public void ThePlotHoldsTheLastTwentyScoresOfTheSongAtTheDifficultyShown()
    {
        // 30 EASY and 4 HARD plays of the first song, among plays of the second at the same difficulties.
        using var rig = new SelectSceneRig(() =>
        {
            for (var n = 1; n <= 30; n++)
            {
                // The score encodes the play: n * 1000 for this song, with 1 added for the other
                // song and 2 for HARD, so a stray play in the plot shows where it came from.
                PlayHistory.Append(PlayHistoryTests.Play(n * 1000, FIRST_2019, Difficulty.EASY));
                PlayHistory.Append(PlayHistoryTests.Play(n * 1000 + 1, SECOND_2019, Difficulty.EASY));
                if (n % 8 == 0)
                {
                    PlayHistory.Append(PlayHistoryTests.Play(n * 1000 + 2, FIRST_2019, Difficulty.HARD));
                }
            }
        });
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        var plot = rig.Select.recentScorePlot!;

        // Of the 30 EASY plays the last twenty are n = 11 to 30, so the plot holds 11000 up to
        // 30000, oldest first.
        Assert.Equal(Enumerable.Range(11, 20).Select(n => n * 1000), plot.Scores.ToArray());
        Assert.False(plot.emptyText!.ActiveSelf);

        rig.Select.OnClickDifficultButton((int)Difficulty.HARD);
        // n % 8 is 0 at 8, 16 and 24, which gives these three scores. The plot follows the
        // difficulty button without leaving the panel.
        Assert.Equal([8002, 16002, 24002], plot.Scores.ToArray());

        // Oldest on the left, and a higher score stands higher.
        var rect = plot.RectTransform.WorldRect;
        var points = Enumerable.Range(0, plot.Count).Select(i => plot.PointIn(rect, i)).ToArray();
        // The scores rise with the index, so sorting the points by X must leave them as they are.
        // Y grows downwards, so the same order must also be descending in Y.
        Assert.Equal(points.OrderBy(p => p.X), points);
        Assert.Equal(points.OrderByDescending(p => p.Y), points);
        Assert.All(points, p => Assert.True(rect.Contains(p), $"{p} lies outside {rect}"));
    }

    [Theory]
    [InlineData(false, SelectScene.RECENT_SCORES_JP, SelectScene.NO_PLAYS_JP)]
    [InlineData(true, SelectScene.RECENT_SCORES_EN, SelectScene.NO_PLAYS_EN)]
    public void WithoutPlaysThePanelSaysSoInEachLanguage(bool english, string caption, string none)
    {
        using var rig = new SelectSceneRig(() =>
        {
            // A play of the other song leaves the history filled while the song shown has none, so
            // an empty plot proves the filter by song.
            PlayHistory.Append(PlayHistoryTests.Play(900_000, SECOND_2019, Difficulty.EASY));
            if (english)
            {
                var setting = SaveManager.LoadGameSetting();
                setting.languageType = Orvalis.Localize.LanguageType.EN;
                SaveManager.SaveGameSetting(setting);
                // The language is set in the static setting as well as in the save, so both
                // sources agree when the controller starts.
                GameSetting.gameSettingValue = setting;
            }
        });
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        // Texts drawn earlier are dropped, so the captions found below come from the one frame
        // stepped next.
        rig.Test.Renderer.Texts.Clear();
        rig.Test.Step();

        Assert.Equal(0, rig.Select.recentScorePlot!.Count);
        Assert.Contains(caption, rig.Test.Renderer.Texts);
        Assert.Contains(none, rig.Test.Renderer.Texts);
    }

    [Fact]
    public void NothingOnTheDifficultyPanelOverlapsThePlotOrItsCaption()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        var panel = rig.Select.selectDifficultPanel.RectTransform;
        var plot = rig.Select.recentScorePlot!;
        RectF[] own = [plot.RectTransform.WorldRect, Named(panel, "RecentScoreCaption").WorldRect];

        // The panel's own pieces, and the select and back buttons beneath it.
        var others = panel.Children
            .Where(c => c.GameObject.Name is not ("RecentScorePlot" or "RecentScoreCaption"))
            .Concat(rig.Select.selectCommonSelectButton.Transform.Parent!.Children.Where(c => c.GameObject.Name.StartsWith("SelectCommon", StringComparison.Ordinal)))
            .Select(c => c.GameObject.RectTransform)
            .ToArray();

        // Without this an empty list would let the loops pass with nothing compared.
        Assert.NotEmpty(others);
        foreach (var other in others)
        {
            foreach (var rect in own)
            {
                var common = RectF.Intersect(rect, other.WorldRect);
                // Both sides must be positive for an overlap; pieces that only share an edge have
                // a common area of zero width or height and pass.
                Assert.False(common.Width > 0f && common.Height > 0f, $"{other.GameObject.Name} overlaps the recent scores at {common}");
            }
        }
    }

    /// <summary>
    /// Looks at direct children only, and throws unless exactly one bears the name.
    /// </summary>
    private static RectTransform Named(RectTransform parent, string name) => parent.Children.Single(c => c.GameObject.Name == name).GameObject.RectTransform;
}
