/*
 * Launches the game through OrvalisGame.Start on a test engine and drives the title scene by taps,
 * button clicks and slider values. Most tests call Open first, which waits for the title's load
 * log, then act and compare three things: what the screen shows, the live settings record, and
 * what SaveManager reads back. Settings, audio, scenes and the save store are static, so the
 * constructor resets the run state before the engine exists and Dispose resets it again. A test
 * that needs a particular saved record or store must arrange it before Open.
 */
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.Tests.Title;

/// <summary>The title scene as the game opens it: its load, its start button, its settings panels and the language toggle.</summary>
public sealed class TitleSceneTests : IDisposable
{
    /// <summary>
    /// A field initializer, so the save folder exists before the constructor resets the run state
    /// and creates the engine.
    /// </summary>
    private readonly SaveFolder saves = new();
    private readonly TestEngine test;

    public TitleSceneTests()
    {
        SelectSceneRig.ResetRunState();
        test = new TestEngine();
    }

    public void Dispose()
    {
        try
        {
            test.Dispose();
        }
        finally
        {
            // In the finally block so that a failure while disposing the engine does not leave
            // this test's static state to the next one. The frame rate is put back too, since
            // opening the title and the frame button both change it.
            SelectSceneRig.ResetRunState();
            saves.Dispose();
            Application.TargetFrameRate = 0;
        }
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the title that is loaded at the moment, also after
    /// a return from the selection. Without a loaded title it is null and the use fails.
    /// </summary>
    private TitleManager Title => GameObject.FindFirstObjectByType<TitleManager>()!;

    private SettingPanelManager Settings => Title.settingPanelManager;

    private AudioSettingPanelManager AudioPanel => Title.audioSettingPanelManager;

    private static GameSettingValue Record => GameSetting.gameSettingValue!;

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails here.
    /// </summary>
    private static Button ButtonNamed(string name) => GameObject.FindObjectsByType<Button>().Single(b => b.GameObject.Name == name);

    /// <summary>Starts the game as it launches and steps until the title has loaded.</summary>
    private void Open()
    {
        OrvalisGame.Start(test.Engine);
        Assert.True(test.StepUntil(() => test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) > 0), "the title did not load");
        // The load log comes before the curtain has finished opening; the extra second lets its
        // animation reach the idle state that several tests assert.
        test.StepSeconds(1);
    }

    /// <summary>
    /// Starts from the defaults, lets the caller change what matters and stores the result. The
    /// reset makes the following launch load the record from the store. Call it before Open.
    /// </summary>
    private static void SaveSettings(Action<GameSettingValue> change)
    {
        var record = new GameSettingValue();
        change(record);
        SaveManager.SaveGameSetting(record);
        SaveManager.Reset();
    }

    [Fact]
    public void AFirstLaunchWritesBothSaveFilesAsTheFormatSaysPlaysTheTitleMusicAndOpensTheCurtain()
    {
        Open();

        // Cuts the opening with its first key and the closing brace off the golden file, leaving
        // the record of one untouched song.
        var freshRecord = SaveFolder.Golden("GradeData.first-load.json")["{\"Error\":0,\"1001\":".Length..^1];
        var ids = MapDataBase.Instance.mapDatas.Select(m => m.infoData.itemId);
        // Repeats that record for each song in catalogue order: ids 1001 and 1002 with record R
        // give {"Error":0,"1001":R,"1002":R}. The comparison is of the whole text, so order and
        // spacing count.
        var expectedGrades = "{\"Error\":0," + string.Join(",", ids.Select(id => $"\"{id}\":{freshRecord}")) + "}";
        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
        Assert.Equal(expectedGrades, SaveFolder.Bytes(saves.GradeFile));
        Assert.True(AudioManager.Instance.BGMso.IsPlaying);
        Assert.Same(Title.BGM_Thema, AudioManager.Instance.BGMso.Clip);
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
        Assert.False(Settings.settingPanel.ActiveSelf);
        Assert.False(AudioPanel.audioSettingPanel.ActiveSelf);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASecondStartPressWithinOneSecondLandsOnTheTouchBlockAndTheSelectionFollows()
    {
        Open();
        // Taken before the first tap, so both taps hit the same point whatever the first one
        // changes on screen.
        var centre = Title.startButton.RectTransform.WorldRect.Center;

        test.Tap(centre);
        test.Tap(centre);
        test.StepSeconds(1.5);

        // Two taps but one start log: the second did not reach the start button.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, TitleManager.START_LOG));
        Assert.Equal(SceneName.SELECT, SceneManager.ActiveSceneName);
        Assert.False(GameSetting._isBackSelect);
    }

    [Fact]
    public void ASaveStoreThatFailsLeavesTheTitleOnTheDefaultsWithTheErrorLogged()
    {
        // Replaced before Open, because the launch itself loads the settings and must meet the
        // failing store.
        SaveManager.NewStore = location => throw new SaveStoreException(location, "The disk is gone.");

        Open();

        Assert.Equal((GameSettingValue.DEFAULT_BGM_VOL, GameSettingValue.DEFAULT_LANGUAGE_TYPE), (Record.bgmVol, Record.languageType));
        Assert.Contains(test.Log.Messages(LogLevel.Error), m => m.Contains("The disk is gone.", StringComparison.Ordinal));
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
    }

    [Fact]
    public void TheSettingsPanelShowsAndStoresTheValuesAsThePlayerSetsThem()
    {
        Open();
        ButtonNamed("SettingButton").Click();
        var shownFlick = Settings.flickSlider.Value;

        // Both values carry a fraction to show the rounding: 56.7 is shown as 56 and -12.4 is
        // stored as -13, so the value goes down to the next whole number and not towards zero.
        Settings.flickSlider.Value = 56.7f;
        Settings.offsetSlider.Value = -12.4f;
        // Two presses from the launch setting of 60 lead to index 0, which is 15 fps. The asserts
        // expect it on the application as well, with the panel still open.
        for (var i = 0; i < 2; i++)
        {
            Settings.frameButton.Click();
        }

        var effectBefore = Settings.effectBtnText.Text;
        Settings.effectButton.Click();

        Assert.Equal(56f, shownFlick);
        Assert.Equal("56", Settings.flickSliderText.Text);
        Assert.Equal(496, Record.frickSensitivity);
        Assert.Equal(-13f, Record.gosaOffset);
        Assert.Equal("-13 ms", Settings.offsetSliderText.Text);
        Assert.Equal((0, 15, "15fps"), (Record.flamelateIndex, Record.flamelate, Settings.framerateBtnText.Text));
        Assert.Equal(15, Application.TargetFrameRate);
        Assert.Equal(("あり", "なし", false), (effectBefore, Settings.effectBtnText.Text, Record.isEffect));
        Assert.True(Settings.settingPanel.ActiveSelf);
    }

    [Fact]
    public void ClosingTheSettingsSavesThemAndTheNextLaunchShowsThem()
    {
        Open();
        ButtonNamed("SettingButton").Click();
        Settings.offsetSlider.Value = 7f;
        Settings.audioSettingButton.Click();
        AudioPanel.bgmSlider.Value = -30f;
        AudioPanel.audioOKButton.Click();
        var backOnSettings = Settings.settingPanel.ActiveSelf;
        // Read after the audio panel's OK but before the settings close: the offset is still 0.0
        // in the file although the slider stands at 7, so that change is not written until the
        // close.
        var savedBeforeClose = SaveFolder.Bytes(saves.SettingFile);
        Settings.settingCloseButton.Click();

        // Without the reset the load below could answer from memory and say nothing about the
        // file.
        SaveManager.Reset();
        var saved = SaveManager.LoadGameSetting();

        Assert.True(backOnSettings);
        Assert.Contains("\"gosaOffset\":0.0", savedBeforeClose);
        Assert.Equal((7f, -30f), (saved.gosaOffset, saved.bgmVol));
        Assert.False(Settings.settingPanel.ActiveSelf);
        Assert.True(AudioManager.Instance.audioMixer.GetFloat(AudioMixer.MUSIC_GROUP, out var music));
        Assert.Equal(-30f, music);
    }

    [Fact]
    public void FiveResetTapsEraseTheGradesOnceAndASixthStartsANewCount()
    {
        Open();
        var song = MapDataBase.Instance.mapDatas[0].infoData;
        // Gives the song a play count to lose, so the zeros asserted at the end can come only from
        // the erasing.
        song.GetGradeData().playCounts[0] = 3;
        MapDataBase.Instance.CountUpPlayCount(song, Difficulty.EASY);
        ButtonNamed("SettingButton").Click();
        var labels = new List<string>();

        // Three of the five taps, then the panel is closed and reopened. The label must be back at
        // 5; a count that survived the closing would show 2.
        for (var tap = 0; tap < 3; tap++)
        {
            Settings.resetButton.Click();
        }

        Settings.settingCloseButton.Click();
        ButtonNamed("SettingButton").Click();
        labels.Add(Settings.resetButtonText.Text);
        for (var tap = 0; tap < 6; tap++)
        {
            Settings.resetButton.Click();
            labels.Add(Settings.resetButtonText.Text);
        }

        // One label from the reopened panel, then one after each of the six taps: the fifth erases
        // and the sixth is already the first of a new count, with 4 left.
        Assert.Equal(["5回タップ", "4回タップ", "3回タップ", "2回タップ", "1回タップ", "リセットします", "4回タップ"], labels);
        Assert.Equal(1, test.Log.Count(LogLevel.Info, SettingPanelManager.RESET_LOG));
        Assert.Equal([0, 0], song.GetGradeData().playCounts);
        SaveManager.Reset();
        // Loaded again after a reset, so the erasing is checked in the store and not just in
        // memory.
        Assert.Equal([0, 0], SaveManager.LoadGradeData(MapDataBase.Key(song.itemId)).playCounts);
    }

    [Fact]
    public void TheAudioDefaultsPutTheVolumesBackAndLeaveTheTiming()
    {
        Open();
        ButtonNamed("SettingButton").Click();
        Settings.audioSettingButton.Click();
        AudioPanel.masterSlider.Value = -20f;
        AudioPanel.seSlider.Value = -40f;
        // Pressed before the defaults button, so the asserts on the timing show whether that
        // button changed it back.
        AudioPanel.seTimingButton.Click();

        AudioPanel.audioDefaultButton.Click();

        var mixer = AudioManager.Instance.audioMixer;
        var volumes = new[] { AudioMixer.MASTER_GROUP, AudioMixer.MUSIC_GROUP, AudioMixer.EFFECTS_GROUP }
            .Select(name => mixer.GetFloat(name, out var db) ? db : float.NaN);
        Assert.Equal([0f, -5f, -10f], volumes);
        Assert.Equal((0f, -5f, -10f), (Record.masterVol, Record.bgmVol, Record.seVol));
        Assert.Equal([0f, -5f, -10f], new[] { AudioPanel.masterSlider.Value, AudioPanel.bgmSlider.Value, AudioPanel.seSlider.Value });
        Assert.False(Record.isSETimingOperation);
        Assert.Equal(AudioSettingPanelManager.TIMING_JUDGEMENT_JP, AudioPanel.seTimingText.Text);
    }

    [Fact]
    public void TheLanguageToggleTwiceSavesTwiceAndComesBack()
    {
        Open();
        var toggle = Title.languageButton;
        var start = CaptionOf(Title.startButton);
        // Counts completed saves in the log. The launch may have saved already, so the test
        // compares the difference from savesBefore.
        int Saves() => test.Log.Entries.Count(e => e.Message.StartsWith(SaveManager.SAVE_COMPLETE_LOG, StringComparison.Ordinal));
        var savesBefore = Saves();
        var texts = new List<string>();

        toggle.langButton.Click();
        texts.AddRange([toggle.langText.Text, start.Text, Settings.effectBtnText.Text]);
        // Loaded between the two presses, as the second press saves Japanese over it.
        var savedLanguage = SaveManager.LoadGameSetting().languageType;
        toggle.langButton.Click();
        texts.AddRange([toggle.langText.Text, start.Text]);

        // Three texts after the first press and two after the second. The third is the effect
        // button of the settings panel, which is not opened here and still reads あり after the
        // switch to English.
        Assert.Equal(["EN", Orvalis.Scenes.TitleScene.START_EN, "あり", "JP", Orvalis.Scenes.TitleScene.START_JP], texts);
        Assert.Equal(LanguageType.EN, savedLanguage);
        Assert.Equal(LanguageType.JP, Record.languageType);
        Assert.Equal(2, Saves() - savesBefore);
    }

    [Fact]
    public void AnUnknownLanguageLeavesTheTextsAsTheyAreAndOnePressMakesItJapanese()
    {
        // A number that stands for neither JP nor EN. The texts then keep the Japanese they were
        // built with, and the press leads to JP and not to EN.
        SaveSettings(record => record.languageType = (LanguageType)7);
        Open();
        var toggle = Title.languageButton;
        var before = (toggle.langText.Text, CaptionOf(Title.startButton).Text);

        toggle.langButton.Click();

        Assert.Equal((LanguageButton.JP_TEXT, Orvalis.Scenes.TitleScene.START_JP), before);
        Assert.Equal(LanguageType.JP, Record.languageType);
        Assert.Equal(LanguageButton.JP_TEXT, toggle.langText.Text);
    }

    [Fact]
    public void TheRoadFromTheTitleThroughTheSelectionLeadsBackToTheTitleWithItsMusic()
    {
        Open();
        Title.startButton.Click();
        test.StepSeconds(1.5);
        var select = GameObject.FindFirstObjectByType<SelectManagement>()!;
        // Kept now, because going back replaces the clip that is playing.
        var selectMusic = AudioManager.Instance.BGMso.Clip;
        select.OnClickCommonBackButton();
        // Open has already logged one load, so the second log is what shows that the title was
        // loaded afresh. The scene's name alone would not show that its load had ended.
        Assert.True(test.StepUntil(() => SceneManager.ActiveSceneName == SceneName.TITLE && test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) == 2));
        test.StepSeconds(1);

        Assert.Same(AudioManager.Instance.BGM_selectAge, selectMusic);
        Assert.Same(Title.BGM_Thema, AudioManager.Instance.BGMso.Clip);
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    private static Label CaptionOf(Button button) => Orvalis.Scenes.SceneArt.Caption(button);
}
