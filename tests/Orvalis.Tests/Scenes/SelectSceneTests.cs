/*
 * Plays through the selection scene on a headless rig and checks what the player would see and
 * hear. Each test makes its own SelectSceneRig, sometimes with a callback that writes saves or
 * trims the catalogue before the scene starts, then moves through the year, song and difficulty
 * levels by handler calls, named buttons, drags and keys. Input takes effect as frames are
 * stepped, so the tests wait for the carousel to settle, a preview to play or a state to be
 * reached before they look. Several results are read from static state such as GameSetting,
 * MapAgent and ABStockManager, which outlives a single scene.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>The selection scene with the shipped songs: its three levels, the carousel, and the roads in and out.</summary>
public sealed class SelectSceneTests
{
    // The shipped catalogue: two songs in 2019, the second locked until any song is played twice,
    // and in 2021 three songs, the third locked until any song is played five times.
    private const int FIRST_2019 = 1001;
    private const int SECOND_2019 = 1002;
    /// <summary>
    /// Years are indices of the year buttons counted from 2019, so 2021 is 2.
    /// </summary>
    private const int YEAR_2019 = 0;
    private const int YEAR_2021 = 2;

    /// <summary>Saved grades that give the first song of 2019 <paramref name="plays"/> EASY plays and a Best rank.</summary>
    private static Action Played(int plays, PlayRank best = PlayRank.YET, int score = 0) => () =>
    {
        // This body runs when the rig calls the returned action, not when Played is called, so the
        // grades go into the saves the rig has prepared.
        var grades = new MapGradeData();
        grades.GradeInitialize();
        grades.playCounts[(int)Difficulty.EASY] = plays;
        grades.playScores[(int)Difficulty.EASY] = score;
        grades.PlayRankMaxMin[(int)Difficulty.EASY, (int)RecordType.Best] = best;
        // Saved under the first song alone, yet the unlock rules count plays of any song: 2 plays
        // open the second song of 2019, and 5 open the third of 2021 as well.
        SaveManager.SaveGradeData(MapDataBase.Key(FIRST_2019), grades);
    };

    [Fact]
    public void FromTheTitleTheYearLevelShowsEachYearsCountsWithTheYearMusic()
    {
        using var rig = new SelectSceneRig();
        rig.Test.StepSeconds(1);

        var select = rig.Select;
        Assert.Equal(SelectState.Age, rig.State);
        // Each text is open songs over all songs. With no plays saved, the last song of 2019 and
        // of 2021 is locked, giving 1 / 2 and 1 / 3; the sixth entry is the row of the player's
        // own songs, empty here.
        Assert.Equal(["1 / 2", "1 / 2", "1 / 3", "1 / 2", "1 / 3", "0 / 0"], select.ageButtonRatioTexts.Select(t => t.Text));
        Assert.Equal("2019", select.ageGradeLabelText.Text);
        Assert.Equal([true, false, false, false, false, false], select.ageButtonBacks.Select(b => b.ActiveSelf));
        Assert.Equal(SelectManagement.AGE_HEADING_JP, select.selectCommonSumText.Text);
        Assert.Same(rig.Audio.BGM_selectAge, rig.Audio.BGMso.Clip);
        Assert.True(rig.Audio.BGMso.IsPlaying);
        Assert.Equal([true, false, false, false], new[] { select.selectAgePanel, select.selectMapPanel, select.viewPanel, select.selectDifficultPanel }.Select(p => p.ActiveSelf));
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, SelectManagement.FROM_TITLE_LOG));
        // The second stepped at the start gives the scene change animation time to finish; idle
        // means that it no longer covers the scene.
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DraggingToAnotherSongSelectsItWithItsPreviewBadgesAndHighlight()
    {
        // Two plays open the second song, and the S rank gives the first song a badge that the
        // second lacks.
        using var rig = new SelectSceneRig(Played(2, PlayRank.S, 930_000));
        rig.ToSongs(YEAR_2019).UntilPreview();
        var select = rig.Select;
        // Taken before the drag, because the same images are reused for the next song's badges.
        var firstBadge = select.mapGradeImgs[0].Texture;

        // A drag to the left by one cell's spacing brings the next song to the centre, index 0 to
        // 1.
        rig.Drag(-Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled().UntilPreview();

        var second = MapDataBase.Instance.mapDict[SECOND_2019].infoData;
        Assert.Equal(1, rig.Carousel._selectedIndex);
        Assert.Equal(SECOND_2019, rig.Audio.musicUsingId);
        // The preview starts at the song's demo time; the 2 s leave room for the frames played
        // while waiting.
        Assert.InRange(rig.Audio.BGMso.Position, second.itemDemoTime, second.itemDemoTime + 2f);
        Assert.Same(select.rankSprites[(int)PlayRank.S], firstBadge);
        // The second song has no saved grades, so both of its badges fall back to the hyphen.
        Assert.Equal([select.hyphenSprite, select.hyphenSprite], select.mapGradeImgs.Select(i => i.Texture));
        var cells = rig.ShownCells();
        Assert.Equal(second.GetItemName(), cells[0]._txtName.Text);

        // Two songs turn round: the song shows again in the cells past its neighbours.
        Assert.All(cells, c => Assert.Equal(c.Index == 1, c._backLight.ActiveSelf));
        Assert.False(cells[1]._backLight.ActiveSelf);
        Assert.True(select.selectCommonSelectButton.Interactable);
    }

    [Fact]
    public void SettlingAgainOnTheSelectedSongRestartsNothing()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019).UntilPreview();
        // Counts asset loads by their log entries. The baseline is taken once the first preview
        // plays, so the loads of opening the level are already in it.
        int Requests() => rig.Log.Entries.Count(e => e.Message.StartsWith("load ", StringComparison.Ordinal));
        var before = Requests();
        var playingFrom = rig.Audio.BGMso.Position;

        // Less than half a song: the carousel snaps back to the song it shows.
        rig.Drag(-Orvalis.Scenes.SelectScene.CELL_SPACING * 0.3f);
        rig.UntilSettled();

        Assert.Equal(0, rig.Carousel._selectedIndex);
        Assert.Equal(before, Requests());
        Assert.True(rig.Audio.BGMso.IsPlaying);
        // A preview started over would have jumped back to its demo time; a later position shows
        // that the same playback went on.
        Assert.True(rig.Audio.BGMso.Position > playingFrom);
    }

    [Theory]
    [InlineData(true, 40f)]
    [InlineData(false, 60f)]
    [InlineData(false, 300f)]
    public void TheSelectButtonWaitsUntilTheSelectedCellIsWithinHalfAUnitOfTheCentre(bool enabled, float heldAway)
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);

        // The finger stays down, so the carousel can't snap back and the cell is held off centre.
        // The rows bracket the limit: 40 is near enough, 60 is not, and 300 is well past it.
        rig.Drag(-heldAway, lift: false);
        rig.Test.Step();
        // Read before the finger lifts, since settling enables the button again in all three rows.
        var whileHeld = rig.Select.selectCommonSelectButton.Interactable;
        rig.Test.Input.Up(0);
        rig.UntilSettled();
        rig.Test.Step();

        Assert.Equal(enabled, whileHeld);
        Assert.True(rig.Select.selectCommonSelectButton.Interactable);
    }

    [Fact]
    public void ALockedSongShowsItsLockAndIsRefusedWithTheMissSound()
    {
        // No plays are saved, so the second song, which needs two, is still locked.
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Drag(-Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        var centre = rig.ShownCells()[0];

        rig.Select.OnClickCommonSelectButton();

        Assert.True(centre._lockImage.ActiveSelf);
        Assert.Equal(ItemCell.LOCKED_TEXT_JP, centre._lockedText.Text);
        Assert.Equal("どれかの曲を2回プレイ", centre._unlockWayText.Text);
        Assert.Equal(SelectState.Map, rig.State);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, SelectManagement.LOCKED_LOG));
        Assert.Same(rig.Audio.SE_tapmiss, rig.Audio.SEMAINso.LastOneShot);
        // The carousel stands at index 1, but an index is remembered when a song is confirmed, so
        // a refused song leaves 0.
        Assert.Equal(0, GameSetting._selectMapIndex[YEAR_2019]);
    }

    [Theory]
    [InlineData(LanguageType.JP, "どれかの曲を2回プレイ")]
    [InlineData(LanguageType.EN, "Play any song 2 times")]
    public void OnALockedSongTheSelectButtonIsFaintAndAPressShowsItsUnlockTextForAFewSeconds(LanguageType language, string unlockText)
    {
        // The language is saved before the start because the scene reads it while it is being set
        // up.
        using var rig = new SelectSceneRig(beforeStart: () => SaveManager.SaveGameSetting(new GameSettingValue { languageType = language }));
        rig.ToSongs(YEAR_2019);
        var hint = rig.Select.lockedSongHint;
        rig.Test.Step();
        // Copied into a local at each stage, as one canvas group serves both songs and the drag
        // changes its alpha.
        var onUnlocked = hint.selectButtonGroup.Alpha;

        rig.Drag(-Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        rig.Test.Step();
        var onLocked = hint.selectButtonGroup.Alpha;
        var shownBefore = hint.hintText.GameObject.ActiveInHierarchy;

        // A faint button still takes the press: the press is what tells the player why.
        rig.ButtonNamed("SelectCommonSelectButton").Click();
        rig.Test.Step();
        var shown = (hint.hintText.GameObject.ActiveInHierarchy, hint.hintText.Text);
        // A tenth of a second past the hint's time, so the check that it is gone does not fall on
        // the very frame it ends.
        rig.Test.StepSeconds(LockedSongHint.SHOW_SECONDS + 0.1);

        Assert.Equal(1f, onUnlocked);
        Assert.Equal(Button.DISABLED_ALPHA, onLocked);
        Assert.False(shownBefore);
        Assert.Equal((true, unlockText), shown);
        Assert.False(hint.hintText.GameObject.ActiveInHierarchy);
        Assert.Same(rig.Audio.SE_tapmiss, rig.Audio.SEMAINso.LastOneShot);
    }

    [Fact]
    public void TheDifficultyLevelNamesTheSongOnceInItsHeadingAndTheSongLevelCaptionsTheJacketAgain()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        rig.Test.Step();
        // Single also checks that the neighbours are hidden at this level, since it throws unless
        // exactly one cell is shown.
        var atDifficulty = rig.ShownCells().Single();
        // Kept as a value because the same cell gets its caption back after the return, and the
        // two states are compared below.
        var captionAtDifficulty = atDifficulty._txtName.Enabled;

        rig.Select.OnClickCommonBackButton();
        rig.Test.Step();

        Assert.False(captionAtDifficulty);
        Assert.Equal(atDifficulty._txtName.Text, rig.Select.mapTitleText.Text);
        Assert.True(atDifficulty._txtName.Enabled);
    }

    [Fact]
    public void BackAtTheYearsFromALockedSongTheSelectButtonIsNoLongerFaint()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Drag(-Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        rig.Test.Step();

        rig.ButtonNamed("SelectCommonBackButton").Click();
        rig.Test.Step(2);

        Assert.Equal(SelectState.Age, rig.State);
        // The years and the songs share this select button, so faintness left from the locked song
        // would make an open year look closed.
        Assert.Equal(1f, rig.Select.lockedSongHint.selectButtonGroup.Alpha);
    }

    [Fact]
    public void AYearWithOneSongTurnsThreeCellsOfItAndRemembersTheCarouselIndex()
    {
        using var rig = new SelectSceneRig(beforeStart: () =>
        {
            var catalogue = MapDataBase.Instance;
            // Leaves 2019 with one song; the dictionary is rebuilt next so that lookups by id
            // agree with the shortened array.
            catalogue.mapDatas = catalogue.mapDatas.Where(m => m.infoData.itemId != SECOND_2019).ToArray();
            catalogue.CreateMapDataDict();
        });
        rig.ToSongs(YEAR_2019);

        // A drag to the right goes one back, and from index 0 that wraps round to 2, the last of
        // the three cells.
        rig.Drag(Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        rig.Select.OnClickCommonSelectButton();

        Assert.Equal([FIRST_2019, FIRST_2019, FIRST_2019], rig.Select.itemViewer.selectItems.Select(s => s.itemId));
        Assert.Equal(SelectState.Difficult, rig.State);
        // What is remembered is the place in the carousel, not the song: all three places hold the
        // same song, and 2 is kept.
        Assert.Equal(2, GameSetting._selectMapIndex[YEAR_2019]);
        // The year still counts songs, so the repeated cells don't turn this into 1 / 3.
        Assert.Equal("1 / 1", rig.Select.ageButtonRatioTexts[YEAR_2019].Text);
    }

    [Fact]
    public void ASongConfirmedInAYearStaysRememberedAfterBackingOutButTheNextVisitOpensOnTheYearLastPlayed()
    {
        // Five plays are needed because the drag below wraps from index 0 to 2, the third song of
        // 2021, which would otherwise refuse to be confirmed.
        using var rig = new SelectSceneRig(Played(5));
        rig.ToSongs(YEAR_2021);
        rig.Drag(Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        rig.Select.OnClickCommonSelectButton();
        var confirmed = rig.State;

        rig.Select.OnClickCommonBackButton();
        rig.Select.OnClickCommonBackButton();
        // Two steps back have reached the year level, which still shows the year just browsed; the
        // third step leaves for the title.
        var yearShown = rig.Select.ageGradeLabelText.Text;
        rig.Select.OnClickCommonBackButton();
        rig.Until(() => SceneManager.ActiveSceneName == SceneName.TITLE, "the title did not load");
        rig.Test.StepSeconds(1);
        rig.ButtonNamed("StartButton").Click();
        rig.Until(() => SceneManager.ActiveSceneName == SceneName.SELECT, "the selection did not load");
        rig.Test.StepSeconds(1);
        var nextVisitYear = rig.Select.ageGradeLabelText.Text;
        var nextVisitMusic = rig.Audio.BGMso.Clip;
        rig.ToSongs(YEAR_2021);

        Assert.Equal(SelectState.Difficult, confirmed);
        Assert.Equal("2021", yearShown);
        Assert.Equal(2, GameSetting._selectMapIndex[YEAR_2021]);
        // The saved plays belong to a 2019 song and nothing was played in 2021, so browsing and
        // confirming there does not move the opening year.
        Assert.Equal(YEAR_2019, GameSetting._selectAgeIndex);
        Assert.Equal("2019", nextVisitYear);
        Assert.Equal(2, rig.Carousel._selectedIndex);
        Assert.Same(rig.Audio.BGM_selectAge, nextVisitMusic);
    }

    [Fact]
    public void ComingBackFromAPlayEndsAtItsDifficultyWithTheNewBestThePreviewLoadingAndOneConfirmation()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        rig.Select.OnClickDifficultButton((int)Difficulty.EASY);
        // The first press of this button opened the difficulty level; this one starts the play at
        // the chosen EASY.
        rig.Select.OnClickCommonSelectButton();

        // Choosing a song puts the play options back to a player's own; the automatic player goes in after.
        MapAgent.Instance.isAutoPlay = true;
        // The pattern is false while no GameUpdater exists, so the wait also covers the loading of
        // the game scene. The limit is 60 * 400 = 24,000 frames, because a whole song has to play.
        rig.Until(() => GameObject.FindFirstObjectByType<GameUpdater>() is { } driver && driver.gradeManager.gradePanel.ActiveSelf,
            "the play did not reach its result", maxFrames: 60 * 400);
        rig.Test.StepSeconds(1.5);
        var requestsBefore = rig.Log.Entries.Count(e => e.Message.StartsWith("load ", StringComparison.Ordinal));
        int DifficultyLevels() => rig.Log.Count(LogLevel.Info, SelectManagement.TELL_CELLS_DIFFICULT_LOG);
        // The log already holds an entry from the way in, so the return is recognised by the count
        // growing and not by the entry being there.
        var levelsBefore = DifficultyLevels();

        rig.ButtonNamed("BackToSelectButton").Click();
        rig.Until(() => DifficultyLevels() > levelsBefore, "the selection did not come back to the difficulty");

        var select = rig.Select;
        Assert.Equal(1, rig.Audio.SEMAINso.CountSounding(rig.Audio.SE_decide!));
        // The automatic player earns the full score, which must show at once as the new best
        // without the song being chosen again.
        Assert.Equal("1000000", select.mapScoreText.Text);
        Assert.Same(select.rankSprites[(int)PlayRank.T], select.mapRankImage.Texture);
        Assert.True(select.mapRankImage.Enabled);
        Assert.Equal(MapDataBase.Instance.mapDict[FIRST_2019].infoData.GetItemName(), select.mapTitleText.Text);
        Assert.True(rig.Log.Entries.Count(e => e.Message.StartsWith("load ", StringComparison.Ordinal)) > requestsBefore);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, SelectManagement.BACK_FROM_GAME_LOG));

        // The automatic player misses nothing, which the history says rather than knowing nothing.
        Assert.Empty(Assert.IsType<int[]>(PlayHistory.Load()[^1].missMeasures));
        rig.Test.StepSeconds(1);
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
        Assert.Single(rig.ShownCells());
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void APlayStartedAtTheSongsPreviewHoldsItsMusicOnceWithThePreviewGivenBack()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019).UntilPreview();
        rig.Select.OnClickCommonSelectButton();
        // Starts the play with the difficulty already selected, while the preview still holds the
        // song's music.
        rig.Select.OnClickCommonSelectButton();
        rig.Until(() => GameObject.FindFirstObjectByType<GameUpdater>() is { isGame: true }, "the play did not start", maxFrames: 60 * 60);

        var driver = GameObject.FindFirstObjectByType<GameUpdater>()!;
        Assert.Same(driver.fumenData!.BGM, rig.Audio.BGMso.Clip);
        Assert.Null(rig.Audio.BGM_scroll);
        // -1 means that no song's preview is in use.
        Assert.Equal(-1, rig.Audio.musicUsingId);
        // The play and the preview load the same bundle, so a preview not given back would leave
        // the count at 2.
        Assert.Equal(1, ABStockManager.bundleReferCount[GamePath.GetAssetName<MusicAsset>(FIRST_2019)!]);
    }

    [Fact]
    public void QuickYearChangesLeaveOnlyTheLastYearsJacketsLoaded()
    {
        using var rig = new SelectSceneRig();
        rig.Test.StepSeconds(1);

        foreach (var year in new[] { 1, 3, YEAR_2021 })
        {
            // No frame is stepped between the choices, so the jackets of years 1 and 3 are still
            // being asked for when 2021 takes over.
            rig.Select.OnClickAgeButton(year);
            rig.Select.OnClickCommonSelectButton();
        }

        rig.UntilState(SelectState.Map).UntilSettled();

        // Ids run on through the years: two songs in 2019 from 1001, two in the next year from
        // 1003, then the three of 2021 from 1005.
        var expected = new[] { 1005, 1006, 1007 };
        // Sorted before comparing, since a dictionary promises no order for its keys.
        Assert.Equal(expected, ImageABStocker.Instance.IdImageDict.Keys.Order());
        Assert.Equal(expected.Select(id => GamePath.imageAssetName + id), ABStockManager.bundleReferCount.Keys.Where(k => k.Contains(GamePath.imageAssetName)).Order());
        Assert.Equal(expected, rig.Select.itemViewer.selectItems.Select(s => s.itemId));
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheArrowKeysTurnTheCarouselAtTheSongLevelButNotBehindTheGuardOfTheDifficultyLevel()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2021);

        rig.Test.Input.KeyTap(KeyCode.RightArrow);
        rig.Test.Step();
        rig.UntilSettled();
        var afterKey = rig.Carousel._selectedIndex;
        // Turns back to the first song, so a key that got through at the difficulty level would
        // show as an index other than 0.
        rig.Drag(Orvalis.Scenes.SelectScene.CELL_SPACING);
        rig.UntilSettled();
        rig.Select.OnClickCommonSelectButton();
        rig.Test.StepSeconds(1);
        rig.Test.Input.KeyTap(KeyCode.RightArrow);
        // A full second gives a turn time to happen, so an unchanged index means that the key was
        // held back and not merely late.
        rig.Test.StepSeconds(1);

        Assert.Equal(1, afterKey);
        Assert.Equal(SelectState.Difficult, rig.State);
        Assert.Equal(0, rig.Carousel._selectedIndex);
    }
}
