/*
 * Drives the song page of the selection scene as a player would, over one synthetic click track.
 * The constructor writes the track to a temporary WAV file, WithSong imports it while the rig is
 * being set up, and AtPage walks from the custom row through the difficulty level to the page. The
 * tests then press buttons by name, step frames until the page's background task ends, and compare
 * the labels, the store on disk and the catalogue. The Song property can be read once a rig has
 * been made, because the import inside WithSong is what fills it.
 */
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Core;
using Orvalis.Tests.Platform.Audio;

namespace Orvalis.Tests.Scenes;

/// <summary>The page of a song of the player's own: its beat set by steps, heard, kept and drafted on, and the song removed.</summary>
public sealed class SelectSceneSongPageTests : IDisposable
{
    private const int CUSTOM = MapDataBaseAnalyse.CUSTOM_ROW;
    private const int YEAR_2019 = 0;

    // A click on every beat of 120 BPM from half a second in, imported on the plain grid from the
    // music's start: the page opens on 120 BPM and 0 ms, a beat early.
    private const double BPM = 120;
    /// <summary>
    /// One beat at 120 BPM lasts 60 / 120 = 0.5 s, so a grid begun at 0 ms still falls on the
    /// clicks and only its count is one beat out.
    /// </summary>
    private const double DOWNBEAT = 0.5;
    private const double MUSIC_SECONDS = DOWNBEAT + 20;

    private readonly AudioClip clip = GeneratedTracks.Make(GeneratedTracks.Kind.Clicks, BPM, DOWNBEAT, MUSIC_SECONDS - DOWNBEAT);
    /// <summary>
    /// The GUID gives each test instance a file of its own, so one test's Dispose can't delete the
    /// track another is importing.
    /// </summary>
    private readonly string music = Path.Combine(Path.GetTempPath(), $"orvalis-page-{Guid.NewGuid():N}.wav");
    private CustomSong? song;

    public SelectSceneSongPageTests() =>
        File.WriteAllBytes(music, WavEncoder.Pcm16(clip.Data, AudioSystem.CHANNELS, AudioSystem.OUTPUT_RATE));

    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so this removes the
    /// source track and not the copy of the song kept in the store.
    /// </summary>
    public void Dispose() => File.Delete(music);

    private CustomSong Song => song!;

    /// <summary>
    /// The import runs in the rig's callback, ahead of the scene's start, so the year counts and
    /// the carousel are built with the song already there.
    /// </summary>
    private SelectSceneRig WithSong() => new(() =>
    {
        song = new CustomSongService(CustomSongStore.Player, new GridSongAnalyser()).Import(music, "拍の曲", "Beat Song", null, CancellationToken.None);
        // The catalogue was read without the new song; without this reload the custom row would
        // have nothing to open.
        MapDataBase.Instance.ReloadGameCatalogue();
    });

    /// <summary>
    /// Expects a rig at the year level. It waits for the preview before selecting and returns once
    /// the difficulty level takes touches, so that a caller's next click is not lost.
    /// </summary>
    private static SelectSceneRig ToDifficulty(SelectSceneRig rig, int age)
    {
        rig.ToSongs(age).UntilPreview();
        rig.Select.OnClickCommonSelectButton();
        return rig.UntilState(SelectState.Difficult).UntilTouchable();
    }

    /// <summary>
    /// The caller owns the rig returned and must dispose of it.
    /// </summary>
    private SelectSceneRig AtPage()
    {
        var rig = ToDifficulty(WithSong(), CUSTOM);
        rig.ButtonNamed("SongSettingsButton").Click();
        return rig.UntilState(SelectState.SongPage).UntilTouchable();
    }

    private static SongPage Page(SelectSceneRig rig) => rig.Select.songPage;

    /// <summary>
    /// Steps a frame after each click, so repeated presses are handled one by one and the page has
    /// been updated when this returns.
    /// </summary>
    private static void Press(SelectSceneRig rig, string button, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            rig.ButtonNamed(button).Click();
            rig.Test.Step();
        }
    }

    [Fact]
    public void OnlyASongOfThePlayersOwnHasAPage()
    {
        using var rig = ToDifficulty(WithSong(), YEAR_2019);
        Assert.False(rig.Select.songSettingsButton.ActiveInHierarchy);
        // Calls the handler directly, past the hidden button, to show that the handler itself
        // refuses a shipped song.
        rig.Select.OnClickSongSettingsButton();
        Assert.Equal(SelectState.Difficult, rig.State);

        // Two steps back, from difficulty to songs and from songs to years, are needed before
        // another row can be chosen.
        rig.Select.OnClickCommonBackButton();
        rig.UntilState(SelectState.Map);
        rig.Select.OnClickCommonBackButton();
        ToDifficulty(rig.UntilState(SelectState.Age), CUSTOM);
        Assert.True(rig.Select.songSettingsButton.ActiveInHierarchy);
        rig.ButtonNamed("SongSettingsButton").Click();
        rig.UntilState(SelectState.SongPage);

        Assert.Equal("拍の曲", Page(rig).nameText.Text);
        // The plain grid import found no beat, so the page says so while still offering 120 BPM
        // and 0 ms as a starting point.
        Assert.Equal(SongPage.NO_BEAT_JP, Page(rig).foundText.Text);
        Assert.Equal("120.00 BPM", Page(rig).bpmText.Text);
        Assert.Equal("0 ms", Page(rig).firstBeatText.Text);
    }

    // From 120 BPM and 0 ms; the tempo holds to 60–240 BPM and the first beat to the music.
    [Theory]
    [InlineData(60.00, 0.0, "SongPageTempoButton0", 2)]
    [InlineData(119.00, 0.0, "SongPageTempoButton1", 1)]
    [InlineData(119.99, 0.0, "SongPageTempoButton2", 1)]
    [InlineData(120.03, 0.0, "SongPageTempoButton3", 3)]
    [InlineData(240.00, 0.0, "SongPageTempoButton5", 2)]
    [InlineData(120.00, 0.0, "SongPageFirstBeatButton1", 1)]
    [InlineData(120.00, 0.010, "SongPageFirstBeatButton2", 2)]
    [InlineData(120.00, 1.0, "SongPageFirstBeatButton3", 2)]
    [InlineData(120.00, MUSIC_SECONDS - 0.001, "SongPageFirstBeatButton3", 50)]
    public void TheStepsMoveTheGridWithinItsEnds(double bpm, double firstBeat, string button, int presses)
    {
        using var rig = AtPage();

        // The rows show both the step sizes and the ends. Three presses of tempo button 3 add 0.01
        // each, giving 120.03, and first-beat button 3 moves 0.5 s a press, so 50 presses would
        // reach 25 s but stop at 20.5 - 0.001 = 20.499 s.
        Press(rig, button, presses);

        // Compared to six decimals, because repeated steps such as 0.01 don't add up exactly in
        // binary.
        Assert.Equal(bpm, Page(rig).Bpm, 6);
        Assert.Equal(firstBeat, Page(rig).FirstBeat, 6);
    }

    [Fact]
    public void TheMetronomeClicksTheGridSetAndFollowsItsStepsUntilPressedAgain()
    {
        using var rig = AtPage();
        var source = rig.Audio.BGMso;

        Press(rig, "SongPageMetronomeButton");
        // With no clicks set, the null-conditional reads give nulls, so the comparison fails with
        // a readable message instead of an exception.
        Assert.Equal((BPM, 0.0), (source.Clicks?.Bpm, source.Clicks?.FirstDownbeatSeconds));
        Assert.True(source.IsPlaying);
        Press(rig, "SongPageFirstBeatButton3");
        Press(rig, "SongPageTempoButton4");
        // The metronome button was not pressed again: the running clicks took over the 0.5 s step
        // and the 1 BPM step by themselves.
        Assert.Equal((BPM + 1, DOWNBEAT), (source.Clicks?.Bpm, source.Clicks?.FirstDownbeatSeconds));
        Assert.Equal(SongPage.METRONOME_ON_JP, Page(rig).metronomeCaption.Text);

        Press(rig, "SongPageMetronomeButton");
        Assert.Null(source.Clicks);
        Assert.Equal(SongPage.METRONOME_JP, Page(rig).metronomeCaption.Text);
    }

    [Fact]
    public void SaveDraftsBothChartsOnTheGridSetAndTheSongShowsAndPlaysAsItNowIs()
    {
        using var rig = AtPage();
        // One step of 0.5 s puts the grid's first beat on the first click, which the comparison
        // with the onsets below relies on.
        Press(rig, "SongPageFirstBeatButton3");

        Press(rig, "SongPageSaveButton");
        rig.Until(() => rig.Select.SongChangeTask.IsCompleted, "the save did not end");

        // IsCompleted is also true of a task that failed or was cancelled, so success is checked
        // separately after the wait.
        Assert.True(rig.Select.SongChangeTask.IsCompletedSuccessfully);
        Assert.Equal(new CustomSongBeat(BPM, DOWNBEAT, 0, true), CustomSongStore.Player.ReadBeat(Song.Id));
        Assert.Equal(SongPage.SAVED_JP, Page(rig).statusText.Text);
        // Fetched after the save and compared by reference below, so a scene or a play still
        // holding another copy of the record would fail.
        var record = MapDataBase.Instance.mapDict[Song.Id].infoData;
        // The record keeps the first beat with its sign turned: a beat at 0.5 s is an offset of
        // -0.5.
        Assert.Equal(-(float)DOWNBEAT, record.itemOffset);
        var timing = new DraftTiming(record.itemBPM, record.itemOffset, DOWNBEAT);
        var onsets = OnsetDetector.Detect(clip);
        // The second chart's notes are held against onsets detected in the clip itself, so a draft
        // made on a shifted grid would leave notes in this list.
        Assert.Empty(SongDrafterTests.OffOnset(SongDrafterTests.Analyze(record.itemMaps[1].Text, timing), onsets));

        rig.Select.OnClickCommonBackButton();
        rig.UntilState(SelectState.Difficult).UntilTouchable();
        Assert.Same(record, rig.Select.selectMap);
        Assert.Same(record, rig.Select.itemViewer.selectItems[rig.Carousel._selectedIndex]);
        var cell = Assert.Single(rig.ShownCells());
        // The cell shows the loading sprite until its jacket arrives, so a change away from that
        // sprite marks the end of the load.
        rig.Until(() => !ReferenceEquals(cell._image.Texture, Orvalis.AssetBundleManagement.ImageABStocker.Instance.loadingSprite), "the jacket did not load again");
        Assert.Equal(record.mapLevels.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)), rig.Select.mapLevelTexts.Select(t => t.Text));

        rig.Select.OnClickCommonSelectButton();
        rig.Until(() => SceneManager.ActiveSceneName == Orvalis.Constant.SceneName.GAME, "the play did not start");
        Assert.Same(record, MapAgent.Instance.mapData);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnalyseAgainShowsItsProgressAndThenTheBeatFoundInTheMusic()
    {
        using var rig = AtPage();

        Press(rig, "SongPageAnalyseButton");
        // Press has stepped just one frame since the click, which is early enough to see the bar
        // before the analysis ends.
        Assert.True(Page(rig).progressBar.ActiveSelf);
        rig.Until(() => rig.Select.SongChangeTask.IsCompleted, "the analysis did not end");

        Assert.True(rig.Select.SongChangeTask.IsCompletedSuccessfully);
        Assert.False(Page(rig).progressBar.ActiveSelf);
        Assert.Equal(SongPage.ANALYSED_JP, Page(rig).statusText.Text);
        var found = CustomSongStore.Player.ReadBeat(Song.Id);
        Assert.True(found.HasBeat);
        // The analyser measures the tempo, so one decimal is compared here and the text below is
        // matched only up to its decimal point.
        Assert.Equal(BPM, Page(rig).Bpm, 1);
        Assert.StartsWith("解析結果：120.", Page(rig).foundText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void RemoveAsksOnceMoreAndThenTakesTheSongAwayBackToTheYearsWhenNoneIsLeft()
    {
        using var rig = AtPage();

        Press(rig, "SongPageRemoveButton");
        Assert.Equal(SongPage.REMOVE_AGAIN_JP, Page(rig).statusText.Text);
        // The first press only asks; the folder must still be there until the second.
        Assert.True(Directory.Exists(CustomSongStore.Player.SongFolder(Song.Id)));
        Press(rig, "SongPageRemoveButton");
        rig.Until(() => rig.Select.SongChangeTask.IsCompleted, "the removal did not end");

        Assert.True(rig.Select.SongChangeTask.IsCompletedSuccessfully);
        Assert.False(Directory.Exists(CustomSongStore.Player.SongFolder(Song.Id)));
        Assert.False(MapDataBase.Instance.mapDict.ContainsKey(Song.Id));
        // The removed song was the only one in its row, so there is no song level to return to.
        Assert.Equal(SelectState.Age, rig.State);
        Assert.Equal("0 / 0", rig.Select.ageButtonRatioTexts[CUSTOM].Text);
    }

    [Fact]
    public void NothingOnThePageOverlapsAnotherOfItsPiecesOrTheSharedButtonsAndItsWayInStandsClear()
    {
        using var rig = AtPage();
        // One press brings up the question in the status text, so that text is among the pieces
        // measured.
        Press(rig, "SongPageRemoveButton");
        var pieces = Page(rig).RectTransform.Children
            .Where(c => c.GameObject.ActiveSelf)
            .Concat(rig.Select.selectCommonSelectButton.Transform.Parent!.Children.Where(c => c.GameObject.Name.StartsWith("SelectCommon", StringComparison.Ordinal)))
            .Select(c => c.GameObject.RectTransform)
            .ToArray();

        // Guards against a pass on an empty or nearly empty list, where no pair could overlap.
        Assert.True(pieces.Length > 15);
        AssertApart(pieces.Select(p => (p.GameObject.Name, p.WorldRect)).ToArray());

        rig.Select.OnClickCommonBackButton();
        rig.UntilState(SelectState.Difficult);
        var way = rig.ButtonNamed("SongSettingsButton").RectTransform.WorldRect;
        var others = rig.Select.selectDifficultPanel.RectTransform.Children
            .Where(c => c.GameObject.Name != "SongSettingsButton")
            .Select(c => (c.GameObject.Name, c.GameObject.RectTransform.WorldRect))
            .Append(("the jacket's cell", Assert.Single(rig.ShownCells()).RectTransform.WorldRect));
        // The way in goes first because onlyFirst compares just that piece with the rest; overlaps
        // among the others are not looked at.
        AssertApart(others.Prepend(("SongSettingsButton", way)).ToArray(), onlyFirst: true);
    }

    /// <summary>
    /// Fails if a piece reaches past the canvas or if a compared pair shares any area. For three
    /// pieces the pairs are 0-1, 0-2 and 1-2, or just 0-1 and 0-2 with onlyFirst.
    /// </summary>
    private static void AssertApart((string Name, RectF Rect)[] pieces, bool onlyFirst = false)
    {
        // Clipping a rectangle to the canvas leaves it unchanged only when it lies wholly inside.
        Assert.All(pieces, p => Assert.True(RectF.Intersect(p.Rect, DesignView.Bounds) == p.Rect, $"{p.Name} at {p.Rect} is cut by the canvas's edge"));
        for (var i = 0; i < (onlyFirst ? 1 : pieces.Length); i++)
        {
            for (var j = i + 1; j < pieces.Length; j++)
            {
                var common = RectF.Intersect(pieces[i].Rect, pieces[j].Rect);
                // Both sides must be positive, so pieces that merely touch pass: spans 0 to 10 and
                // 10 to 20 share a width of 0.
                Assert.False(common.Width > 0f && common.Height > 0f, $"{pieces[i].Name} overlaps {pieces[j].Name} at {common}");
            }
        }
    }
}
