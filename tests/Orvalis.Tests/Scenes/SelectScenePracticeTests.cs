/*
 * Exercises the practice screen from three sides: the strip's geometry on its own, the screen's
 * controls, and the way into a practice and back. Most tests enter through AtPractice, which walks
 * the selection to the screen by its buttons, then act by DragStrip, Press or a named button. What
 * the screen has chosen is read from its Choice, from PracticeMemory's effect on the next opening,
 * or from MapAgent, which carries the section, rate and loop into the game scene. Measures count
 * from 0 here, and a section includes both of its ends.
 */
using System.Numerics;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>The practice screen of the selection: its strip of measures, the rate, the loop, and the roads into a practice and back.</summary>
public sealed class SelectScenePracticeTests
{
    // The shipped first song of 2019. Its EASY chart opens on three empty measures, then a hold
    // from measure 3 into measure 4; measure 5 has taps of its own.
    private const int FIRST_2019 = 1001;
    private const int YEAR_2019 = 0;

    /// <summary>Up to the practice screen of the first song of 2019 at <paramref name="difficulty"/>, as a player's next touch finds it.</summary>
    private static SelectSceneRig AtPractice(Difficulty difficulty = Difficulty.EASY, Action? beforeStart = null)
    {
        // Saved plays, remembered choices and the language must be set in beforeStart, which runs
        // before the controller's first frame.
        var rig = new SelectSceneRig(beforeStart);
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        rig.UntilState(SelectState.Difficult).UntilTouchable();
        // The difficulty is picked before the practice button is clicked, because the screen opens
        // on the chart and the remembered choice of the difficulty selected at that moment.
        rig.Select.OnClickDifficultButton((int)difficulty);
        rig.ButtonNamed("PracticeButton").Click();
        return rig.UntilState(SelectState.Practice).UntilTouchable();
    }

    /// <summary>
    /// Looked up anew on each call, so after a return from the game it gives the new scene's
    /// screen; a reference kept from before would be to the old one.
    /// </summary>
    private static PracticeScreen Screen(SelectSceneRig rig) => rig.Select.practiceScreen;

    // The middle of a measure's column on the strip, on the design canvas.
    private static Vector2 MeasurePoint(SelectSceneRig rig, int measure)
    {
        var strip = Screen(rig).strip;
        var rect = strip.RectTransform.WorldRect;
        return strip.ColumnIn(rect, measure).Center;
    }

    /// <summary>A finger pressed on measure <paramref name="from"/>, drawn over the strip to <paramref name="to"/> and lifted there.</summary>
    private static void DragStrip(SelectSceneRig rig, int from, int to)
    {
        // Both points are in design units; rig.Window turns them into window coordinates, which is
        // what the input takes.
        var start = MeasurePoint(rig, from);
        var end = MeasurePoint(rig, to);
        rig.Test.Input.Down(0, rig.Window(start));
        rig.Test.Step();
        // Four moves at 0.25, 0.5, 0.75 and 1 of the way, so the finger is exactly on the last
        // measure before it lifts. With from equal to to, it stays in place and the drag is a tap.
        for (var f = 1; f <= 4; f++)
        {
            rig.Test.Input.Move(0, rig.Window(Vector2.Lerp(start, end, f / 4f)));
            rig.Test.Step();
        }

        rig.Test.Input.Up(0);
        rig.Test.Step();
    }

    private static void Press(SelectSceneRig rig, KeyCode key)
    {
        rig.Test.Input.KeyTap(key);
        rig.Test.Step();
    }

    [Theory]
    [InlineData(6, 11, 6, 11)]
    [InlineData(6, 11, 11, 6)]
    [InlineData(9, 9, 9, 9)]
    public void DraggingAcrossTheStripPicksTheMeasuresBetweenEitherWayAndATapOne(int expectedFrom, int expectedTo, int from, int to)
    {
        using var rig = AtPractice();

        DragStrip(rig, from, to);

        // The section keeps its lower measure first: a drag from 11 to 6 gives 6 to 11, as the
        // drag from 6 to 11 does, and 9 to 9 is a section of one measure.
        var chosen = new ChartSection(expectedFrom, expectedTo);
        Assert.Equal(chosen, Screen(rig).strip.Section);
        Assert.Equal(PracticeText.Section(chosen, english: false), Screen(rig).sectionText.Text);
    }

    [Fact]
    public void TheStripStandsEachMeasuresBarAsTallAsItIsBusyWithTheMissesMarkedOverIt()
    {
        // A bare engine with only the strip on it, so that the counts of notes and misses can be
        // chosen freely instead of coming from a shipped chart.
        using var test = new TestEngine();
        var holder = GameObject.CreateUI("Strip");
        holder.RectTransform.Place(Place.TopLeft(centre: new(200f, 100f), size: new(400f, 200f)));
        var strip = holder.AddComponent<PracticeStrip>();

        // Three misses in measure 2, more than a mark shows in 3, one past the chart (a chart shortened since).
        strip.Show([2, 0, 8, 4], [2, 2, 2, 3, 3, 3, 3, 3, 3, 9], new ChartSection(0, 3));
        var rect = holder.RectTransform.WorldRect;
        var bars = Enumerable.Range(0, 4).Select(m => strip.BarIn(rect, m)).ToArray();
        var marks = Enumerable.Range(0, 4).Select(m => strip.MissMarkIn(rect, m)).ToArray();

        // Measure 2 is listed three times and measure 3 six times. The entry for 9 has no column
        // among the four measures and must be left out without an error.
        Assert.Equal([0, 0, 3, 6], Enumerable.Range(0, 4).Select(strip.MissesIn));
        // The busiest measure, with 8 notes, takes the full height less the room kept for the gap
        // and the tallest possible mark.
        Assert.Equal(rect.Height - PracticeStrip.MISS_MARK_GAP - PracticeStrip.MISS_MARK_STEP * PracticeStrip.MOST_MARKED_MISSES, bars[2].Height, 3);
        // The other bars are shares of the busiest: 2 of 8 notes is a quarter here, and 4 of 8 is
        // a half below.
        Assert.Equal(bars[2].Height / 4f, bars[0].Height, 3);
        Assert.Equal(bars[2].Height / 2f, bars[3].Height, 3);
        // A measure without notes gets a fixed height, not its share, which would be zero.
        Assert.Equal(PracticeStrip.EMPTY_BAR_HEIGHT, bars[1].Height);
        // Y grows downwards, so an equal YMax means that the bars stand on the strip's bottom
        // edge.
        Assert.All(bars, b => Assert.Equal(rect.YMax, b.YMax, 3));
        // The mark grows one step per miss up to MOST_MARKED_MISSES. Measure 3 is capped there,
        // though MissesIn still reports all 6.
        Assert.Equal([0f, 0f, 3 * PracticeStrip.MISS_MARK_STEP, PracticeStrip.MOST_MARKED_MISSES * PracticeStrip.MISS_MARK_STEP], marks.Select(m => m.Height));
        Assert.All(Enumerable.Range(0, 4), m => Assert.Equal(bars[m].Y - PracticeStrip.MISS_MARK_GAP, marks[m].YMax, 3));
        // Holds even for a full mark over the tallest bar, thanks to the room kept free above the
        // bars.
        Assert.All(marks, m => Assert.True(m.Y >= rect.Y, $"{m} stands over the strip {rect}"));
    }

    [Fact]
    public void TheScreenShowsTheChartsNotesAndTheNewestPlaysMissesAtItsDifficulty()
    {
        using var rig = AtPractice(Difficulty.HARD, () =>
        {
            // The three plays differ in their missed measures, so the strip's misses tell which
            // play was picked. The EASY one is appended last: picking the latest play without
            // regard to difficulty would show measure 5.
            var older = PlayHistoryTests.Play(1, FIRST_2019, Difficulty.HARD);
            older.missMeasures = [1, 2];
            var newest = PlayHistoryTests.Play(2, FIRST_2019, Difficulty.HARD);
            newest.missMeasures = [4, 7, 7];
            var easy = PlayHistoryTests.Play(3, FIRST_2019, Difficulty.EASY);
            easy.missMeasures = [5];
            PlayHistory.Append(older);
            PlayHistory.Append(newest);
            PlayHistory.Append(easy);
        });
        var strip = Screen(rig).strip;
        var fumen = new FumenAnalyzer().Analyze(ChartSource.FromSong(MapDataBase.Instance.mapDict[FIRST_2019].infoData), (int)Difficulty.HARD);

        // The analyzer's counts begin with lead-in measures that the strip does not show; skipping
        // them lines up the chart's first measure with the strip's measure 0.
        Assert.Equal(fumen.NotesCountThisMeasure.Skip(FumenAnalyzer.LEAD_IN_MEASURES), Enumerable.Range(0, strip.MeasureCount).Select(strip.NotesIn));
        // Turns the counts back into a list of measures: two misses in measure 7 give 7, 7.
        Assert.Equal([4, 7, 7], Enumerable.Range(0, strip.MeasureCount).SelectMany(m => Enumerable.Repeat(m, strip.MissesIn(m))));
        Assert.Equal(new ChartSection(0, strip.MeasureCount - 1), strip.Section);
    }

    [Theory]
    [InlineData(1.15, 1.00, KeyCode.RightBracket, 3)]
    [InlineData(0.85, 1.00, KeyCode.LeftBracket, 3)]
    [InlineData(0.50, 0.55, KeyCode.LeftBracket, 3)]
    [InlineData(1.50, 1.45, KeyCode.RightBracket, 2)]
    public void TheBracketKeysStepTheRateWithinItsEnds(double expected, double from, KeyCode key, int presses)
    {
        // The starting rate is planted as a remembered choice, which the screen opens on, so the
        // rows near the ends need no long run of key presses.
        using var rig = AtPractice(beforeStart: () => PracticeMemory.Remember(FIRST_2019, (int)Difficulty.EASY, new PracticeChoice(new ChartSection(0, 3), (float)from, true)));

        // A press is worth 0.05. Three up from 1.00 give 1.15, while three down from 0.55 stop at
        // 0.50 after the first, and two up from 1.45 stop at 1.50.
        for (var i = 0; i < presses; i++)
        {
            Press(rig, key);
        }

        Assert.Equal(expected, Screen(rig).Rate, 4);
        Assert.Equal(PracticeText.Rate(expected), Screen(rig).rateText.Text);
    }

    [Fact]
    public void APressOnTheRateSliderSnapsToTheNearestStepAndTheButtonsStepIt()
    {
        using var rig = AtPractice();
        var track = Screen(rig).rateSlider.RectTransform.WorldRect;

        // A third of the way along: 0.50 and a third of the whole range, 0.833, to its nearest step.
        rig.Test.Tap(new Vector2(track.X + track.Width / 3f, track.Center.Y));
        Assert.Equal(0.85, Screen(rig).Rate, 4);
        Assert.True(PracticeRate.IsChoosable(Screen(rig).Rate));

        // One step down from 0.85 gives 0.80, and the two steps up after it give 0.90.
        rig.ButtonNamed("PracticeSlowerButton").Click();
        Assert.Equal("0.80×", Screen(rig).rateText.Text);
        rig.ButtonNamed("PracticeFasterButton").Click();
        rig.ButtonNamed("PracticeFasterButton").Click();
        Assert.Equal("0.90×", Screen(rig).rateText.Text);
    }

    [Fact]
    public void StartSetsThePracticeChosenAndLoadsTheGame()
    {
        using var rig = AtPractice();
        // Drawn backwards on purpose: the agent must still receive 6 to 11.
        DragStrip(rig, 11, 6);
        Press(rig, KeyCode.LeftBracket);
        rig.ButtonNamed("PracticeLoopButton").Click();
        Assert.Equal(PracticeScreen.LOOP_OFF_JP, Screen(rig).loopCaption.Text);

        Press(rig, KeyCode.Return);

        // The agent is already filled one frame after Return, before the game scene has loaded.
        var agent = MapAgent.Instance;
        Assert.Equal(new ChartSection(6, 11), agent.practiceSection);
        Assert.Equal(0.95f, agent.practiceRate, 4);
        Assert.False(agent.practiceLoop);
        Assert.False(agent.practiceRamp);
        Assert.Equal(FIRST_2019, agent.mapData!.itemId);
        Assert.Equal((int)Difficulty.EASY, agent.difficult);
        rig.Until(() => GameObject.FindFirstObjectByType<GameUpdater>() is { isGame: true }, "the practice did not start", maxFrames: 60 * 60);
        // Shows that the section reached the chart the game actually plays, beyond the agent's
        // copy of the choice.
        Assert.Equal(new ChartSection(6, 11), GameObject.FindFirstObjectByType<GameUpdater>()!.fumenData!.Section);
    }

    // Measures 0 to 2 are empty; measure 3 holds only the start of a hold that ends in measure 4, which a section of 3 leaves out.
    [Theory]
    [InlineData(true, 0, 2)]
    [InlineData(true, 3, 3)]
    [InlineData(false, 3, 4)]
    [InlineData(false, 5, 5)]
    public void ASectionWithNothingToPlaySaysSoAndIsRefusedAtStart(bool refused, int from, int to)
    {
        using var rig = AtPractice();
        DragStrip(rig, from, to);

        Assert.Equal(refused, Screen(rig).problemText.GameObject.ActiveSelf);
        // Problem is null for a section that can be played, and the text object is shown only
        // while there is a problem.
        Assert.Equal(refused ? PracticeScreen.NO_NOTES_JP : null, Screen(rig).Problem);
        Press(rig, KeyCode.Return);

        Assert.Same(refused ? rig.Audio.SE_tapmiss : rig.Audio.SE_gameStart, rig.Audio.SEMAINso.LastOneShot);
        // Holds for accepted sections too, since the state stays at Practice when a play starts.
        // The sound above is what tells a start from a refusal.
        Assert.Equal(SelectState.Practice, rig.State);
    }

    [Fact]
    public void TheScreenOpensOnWhatWasLastChosenForTheSongAndDifficultyElseOnTheWholeChart()
    {
        using var rig = AtPractice();
        // The rig has cleared PracticeMemory, so this first opening shows the defaults: the whole
        // chart, rate 1 and the loop on.
        var whole = Screen(rig).Choice;
        Assert.Equal(new PracticeChoice(new ChartSection(0, Screen(rig).strip.MeasureCount - 1), 1f, true), whole);
        Assert.Equal(PracticeScreen.LOOP_ON_JP, Screen(rig).loopCaption.Text);
        Assert.Equal("1.00×", Screen(rig).rateText.Text);

        // Section, rate and loop are all moved off their defaults, so the second opening shows
        // whether each was remembered.
        DragStrip(rig, 8, 12);
        Press(rig, KeyCode.RightBracket);
        rig.ButtonNamed("PracticeLoopButton").Click();
        // Leaving by Escape must be enough to remember the choice; no practice is started in this
        // test.
        Press(rig, KeyCode.Escape);
        rig.UntilState(SelectState.Difficult).UntilTouchable();
        Assert.True(rig.Select.selectDifficultPanel.ActiveSelf);
        Assert.False(Screen(rig).GameObject.ActiveSelf);

        rig.ButtonNamed("PracticeButton").Click();
        rig.UntilState(SelectState.Practice).UntilTouchable();
        Assert.Equal(new PracticeChoice(new ChartSection(8, 12), 1.05f, false), Screen(rig).Choice);

        Press(rig, KeyCode.Escape);
        rig.UntilState(SelectState.Difficult).UntilTouchable();
        // HARD has no choice of its own yet. Seeing the defaults again proves that the memory is
        // kept by difficulty and not by song alone.
        rig.Select.OnClickDifficultButton((int)Difficulty.HARD);
        rig.ButtonNamed("PracticeButton").Click();
        rig.UntilState(SelectState.Practice);
        Assert.Equal(new PracticeChoice(new ChartSection(0, Screen(rig).strip.MeasureCount - 1), 1f, true), Screen(rig).Choice);
    }

    [Fact]
    public void BackFromAPracticeTheSelectionOpensOnItsScreenWithTheRateItEndedAt()
    {
        using var rig = AtPractice();
        DragStrip(rig, 5, 8);
        rig.ButtonNamed("PracticeLoopButton").Click();
        Press(rig, KeyCode.Return);
        // Set between the start and the first notes, so the section plays through to its result
        // without input.
        MapAgent.Instance.isAutoPlay = true;
        rig.Until(() => GameObject.FindFirstObjectByType<GameUpdater>() is { isGame: true }, "the practice did not start", maxFrames: 60 * 60);

        // As a rate that follows the passes leaves it.
        MapAgent.Instance.practiceRate = 0.9f;
        rig.Until(() => GameObject.FindFirstObjectByType<GameUpdater>() is { } driver && driver.gradeManager.gradePanel.ActiveSelf,
            "the practice did not reach its result", maxFrames: 60 * 120);
        rig.Test.StepSeconds(1.5);
        rig.ButtonNamed("BackToSelectButton").Click();
        // Searches for the object directly, because rig.Select throws while the game scene is
        // still the one loaded.
        rig.Until(() => GameObject.FindFirstObjectByType<SelectManagement>() is { practiceScreen.GameObject.ActiveSelf: true }, "the selection did not come back to the practice");

        // The rate is the 0.9 set during the play, not the 1.00 it started with; the section and
        // the loop come back as chosen.
        Assert.Equal(new PracticeChoice(new ChartSection(5, 8), 0.9f, false), Screen(rig).Choice);
        Assert.Equal("0.90×", Screen(rig).rateText.Text);
        Assert.Equal(PracticeText.PRACTICE_JP, rig.Select.selectCommonSumText.Text);
        Assert.False(rig.Select.selectDifficultPanel.ActiveSelf);
        Assert.False(rig.Select.viewPanel.ActiveSelf);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));

        // Back from there is the song's difficulty panel, its jacket shown again.
        rig.Until(() => SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE), "the curtain did not open").UntilTouchable();
        Press(rig, KeyCode.Escape);
        rig.UntilState(SelectState.Difficult);
        Assert.True(rig.Select.viewPanel.ActiveSelf);
        // At the difficulty level only the chosen song's cell is shown, so a single cell means the
        // carousel came back in the right form.
        Assert.Single(rig.ShownCells());
    }

    [Theory]
    [InlineData(false, PracticeText.PRACTICE_JP, PracticeScreen.LOOP_ON_JP, "小節 1–", PracticeScreen.HINT_JP)]
    [InlineData(true, PracticeText.PRACTICE_EN, PracticeScreen.LOOP_ON_EN, "Measures 1–", PracticeScreen.HINT_EN)]
    public void TheScreenSpeaksThePlayersLanguage(bool english, string heading, string loop, string section, string hint)
    {
        // The language goes into the save and into the cached setting before the controller
        // starts. Passing null leaves the rig's fresh settings, which show Japanese.
        using var rig = AtPractice(beforeStart: english ? () =>
        {
            var setting = SaveManager.LoadGameSetting();
            setting.languageType = LanguageType.EN;
            SaveManager.SaveGameSetting(setting);
            GameSetting.gameSettingValue = setting;
        } : null);
        rig.Test.Step();

        var texts = rig.Test.Renderer.Texts;
        Assert.Contains(heading, texts);
        Assert.Contains(loop, texts);
        Assert.Contains(hint, texts);
        // Only the beginning is compared, as the last measure depends on the chart. Measure 0 is
        // written as 1 on the screen.
        Assert.Contains(texts, t => t.StartsWith(section, StringComparison.Ordinal));
        Assert.Contains("1", texts);
    }

    [Fact]
    public void ThePracticeButtonStandsClearOfTheDifficultyPanelTheJacketAndTheSharedButtons()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2019);
        rig.Select.OnClickCommonSelectButton();
        rig.UntilState(SelectState.Difficult).UntilTouchable();
        var button = rig.ButtonNamed("PracticeButton").RectTransform.WorldRect;
        // Gathers what could lie under the button: its siblings on the panel, the shared buttons,
        // found by the SelectCommon prefix of their names, and the one jacket shown.
        var others = rig.Select.selectDifficultPanel.RectTransform.Children
            .Where(c => c.GameObject.Name != "PracticeButton")
            .Concat(rig.Select.selectCommonSelectButton.Transform.Parent!.Children.Where(c => c.GameObject.Name.StartsWith("SelectCommon", StringComparison.Ordinal)))
            .Select(c => (c.GameObject.Name, c.GameObject.RectTransform.WorldRect))
            .Append(("the jacket's cell", Assert.Single(rig.ShownCells()).RectTransform.WorldRect))
            .ToArray();

        // A rectangle equals its intersection with the canvas only when it lies wholly inside.
        Assert.True(RectF.Intersect(button, DesignView.Bounds) == button, $"the button at {button} is cut by the canvas's edge");
        foreach (var (name, rect) in others)
        {
            var common = RectF.Intersect(button, rect);
            // An overlap needs both width and height; rectangles that merely share an edge pass.
            Assert.False(common.Width > 0f && common.Height > 0f, $"{name} overlaps the practice button at {common}");
        }
    }

    [Fact]
    public void NothingOnThePracticeScreenOverlapsAnotherOfItsPiecesOrTheSharedButtons()
    {
        using var rig = AtPractice();
        var panel = Screen(rig).RectTransform;
        // Hidden children are left out, such as the problem text of a playable section. The
        // visible scale labels are added by hand, since they are not among the panel's direct
        // children.
        var pieces = panel.Children
            .Where(c => c.GameObject.ActiveSelf)
            .Concat(rig.Select.selectCommonSelectButton.Transform.Parent!.Children.Where(c => c.GameObject.Name.StartsWith("SelectCommon", StringComparison.Ordinal)))
            .Select(c => c.GameObject.RectTransform)
            .Concat(Screen(rig).scaleTexts.Where(l => l.GameObject.ActiveSelf).Select(l => l.RectTransform))
            .ToArray();

        // Guards against a lookup that finds too little, which would let the checks below pass on
        // an almost empty list.
        Assert.True(pieces.Length > 10);
        Assert.All(pieces, p => Assert.True(RectF.Intersect(p.WorldRect, DesignView.Bounds) == p.WorldRect, $"{p.GameObject.Name} at {p.WorldRect} is cut by the canvas's edge"));
        for (var i = 0; i < pieces.Length; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a piece from being compared with
            // itself.
            for (var j = i + 1; j < pieces.Length; j++)
            {
                var common = RectF.Intersect(pieces[i].WorldRect, pieces[j].WorldRect);
                Assert.False(common.Width > 0f && common.Height > 0f, $"{pieces[i].GameObject.Name} overlaps {pieces[j].GameObject.Name} at {common}");
            }
        }
    }
}
