/*
 * Runs the real title and checks its timing settings from the panel's rows through to the stored
 * file. Open launches the game, names an output device and opens the settings; Restart does so
 * again on the same save folder, which shows what survives a launch. Calibrate plays the metronome
 * and taps keys at a chosen delay. Changes stay in the panel's timing settings until the settings
 * close, so tests that read TimingStore afterwards click the close button first. The device name
 * is a static, restored in Dispose.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.Tests.Title;

/// <summary>The title's timing settings: the input precision, each device's latencies, the calibration by tapping and the notice of a new device.</summary>
public sealed class TimingSettingsTests : IDisposable
{
    private const string SPEAKERS = "Built-in Speakers";
    /// <summary>
    /// Quotes, a slash, a comma and Japanese letters must all survive as a key in the stored file.
    /// </summary>
    private const string HEADPHONES = "USB ヘッドホン \"Studio\" / Line Out 2 (48 kHz, stereo)";

    private readonly SaveFolder saves = new();
    /// <summary>
    /// Read before the constructor body runs, so Dispose can put back the device name that the
    /// tests overwrite.
    /// </summary>
    private readonly string previousDevice = AudioSettings.OutputDeviceName;
    /// <summary>
    /// Not readonly: Restart replaces it, and Dispose then releases the newer engine.
    /// </summary>
    private TestEngine test;

    public TimingSettingsTests()
    {
        SelectSceneRig.ResetRunState();
        test = new TestEngine();
    }

    public void Dispose()
    {
        // The device name, run state, save folder and frame rate are restored even if the engine's
        // shutdown throws.
        try
        {
            test.Dispose();
        }
        finally
        {
            AudioSettings.OutputDeviceName = previousDevice;
            SelectSceneRig.ResetRunState();
            saves.Dispose();
            Application.TargetFrameRate = 0;
        }
    }

    private static TitleManager Title => GameObject.FindFirstObjectByType<TitleManager>()!;

    private static SettingPanelManager Settings => Title.settingPanelManager;

    private static CalibrationPanelManager Calibration => Settings.calibration;

    private void Open(string device)
    {
        OrvalisGame.Start(test.Engine);
        Assert.True(test.StepUntil(() => test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) > 0), "the title did not load");
        test.StepSeconds(1);
        // Named after the title has loaded and before the settings open, so the rows show this
        // device. AudioSettings.Raise is not called, so this step announces no change.
        AudioSettings.OutputDeviceName = device;
        Settings.settingButton.Click();
    }

    // The game closed and launched again in the same data folder.
    private void Restart(string device)
    {
        test.Dispose();
        SelectSceneRig.ResetRunState();
        // In-memory saves are dropped along with the run state, while the save folder stays, so
        // the next launch has to read its settings from disk.
        SaveManager.Reset();
        test = new TestEngine();
        Open(device);
    }

    /// <summary>
    /// No frame passes between clicks; each click moves a latency by 1 ms, so 12 clicks give "+12
    /// ms".
    /// </summary>
    private static void Press(Button button, int times)
    {
        for (var i = 0; i < times; i++)
        {
            button.Click();
        }
    }

    private static (string Audio, string Visual) Rows() => (Settings.audioLatencyText.Text, Settings.visualLatencyText.Text);

    [Fact]
    public void ThePrecisionAndTheLatenciesAreSavedOnCloseAndShownAtTheNextLaunch()
    {
        Open(SPEAKERS);
        var before = (Settings.precisionText.Text, Rows(), Settings.deviceText.Text);
        Settings.precisionButton.Click();
        Press(Settings.audioLatencyPlusButton, 12);
        Press(Settings.visualLatencyMinusButton, 3);
        // Whether the timing file exists before the close; false is expected, as the changes are
        // still only in memory.
        var unsaved = File.Exists(Path.Combine(saves.Root, TimingStore.FILE_NAME));
        Settings.settingCloseButton.Click();

        // Opens the settings again too, so the rows compared below belong to the new launch.
        Restart(SPEAKERS);

        Assert.Equal(("フレーム", ("+0 ms", "+0 ms"), "出力デバイス: " + SPEAKERS), before);
        Assert.False(unsaved);
        Assert.Equal((SettingPanelManager.PRECISION_MILLISECOND, ("+12 ms", "-3 ms")), (Settings.precisionText.Text, Rows()));
        var stored = TimingStore.Load();
        Assert.Equal((InputPrecision.Millisecond, 12f, -3f), (stored.inputPrecision, stored.For(SPEAKERS).audioOffset, stored.For(SPEAKERS).visualOffset));
    }

    // Away to the audio settings and back: the timing settings changed but not saved yet are still
    // the ones shown, and the close saves them.
    [Fact]
    public void TimingChangesOutliveAVisitToTheAudioSettings()
    {
        Open(SPEAKERS);
        Settings.precisionButton.Click();
        Press(Settings.audioLatencyPlusButton, 5);
        Settings.audioSettingButton.Click();
        Settings.aspm.audioOKButton.Click();
        // Read after returning from the audio settings and before the close, so these are the
        // unsaved values.
        var shown = (Settings.precisionText.Text, Settings.audioLatencyText.Text);
        Settings.settingCloseButton.Click();

        var stored = TimingStore.Load();
        Assert.Equal((SettingPanelManager.PRECISION_MILLISECOND, "+5 ms"), shown);
        Assert.Equal((InputPrecision.Millisecond, 5f), (stored.inputPrecision, stored.For(SPEAKERS).audioOffset));
    }

    [Fact]
    public void AHeldButtonRepeatsAndTheLatencyStopsAtItsBound()
    {
        Open(SPEAKERS);
        var minus = Settings.audioLatencyMinusButton;
        // Scripted input takes window points, while the button's rectangle is in design units.
        var centre = DesignView.DesignToWindow(minus.RectTransform.WorldRect.Center, test.Renderer.ScreenWidth, test.Renderer.ScreenHeight);

        test.Input.Down(0, centre);
        test.StepSeconds(1.0);
        var afterASecond = Settings.timing.For(SPEAKERS).audioOffset;
        // The finger stays down. The first second gives 9 to 14 steps of 1 ms, and twenty more
        // seconds must run into the bound of -300 and stop there.
        test.StepSeconds(20);
        test.Input.Up(0);
        test.Step();

        Assert.InRange(afterASecond, -14f, -9f);
        Assert.Equal(DeviceLatency.MIN_MS, Settings.timing.For(SPEAKERS).audioOffset);
        Assert.Equal("-300 ms", Settings.audioLatencyText.Text);
    }

    [Fact]
    public void TheSettingsShowTheirWordsInEnglishWhenTheLanguageIsEnglish()
    {
        // Forty characters are more than the panel shows: the name is cut to one under the limit
        // and the ellipsis takes the last place.
        Open(new string('x', 40));
        Settings.settingCloseButton.Click();
        // The language is switched with the settings closed, so the English words must appear when
        // they open again.
        Title.languageButton.langButton.Click();
        Settings.settingButton.Click();

        Assert.Equal(SettingPanelManager.PRECISION_FRAME_EN, Settings.precisionText.Text);
        Assert.Equal("Output device: " + new string('x', DeviceText.NAME_CHARACTERS - 1) + DeviceText.ELLIPSIS, Settings.deviceText.Text);
        Assert.Equal("Calibrate by tapping", Orvalis.Scenes.SceneArt.Caption(Settings.calibrateButton).Text);
    }

    /// <summary>Runs the metronome, pressing <paramref name="key"/> (F when none) late by <paramref name="lateMs"/> on each beat of <paramref name="beats"/>.</summary>
    private void Calibrate(int[] beats, float lateMs, KeyCode key = KeyCode.F)
    {
        Settings.calibrateButton.Click();
        Calibration.startButton.Click();
        var next = 0;
        // StepUntil may call this twice between two frames. Moving next on with the tap keeps it
        // to one tap for each beat. The limit of 60 * 15 frames allows the metronome 15 seconds.
        Assert.True(test.StepUntil(() =>
        {
            // A key tapped now is read in the next frame, a frame further on the metronome.
            if (next < beats.Length && Calibration.metronome.Position + TestEngine.FRAME_SECONDS >= TapCalibration.BeatTime(beats[next]) + lateMs / 1000f)
            {
                test.Input.KeyTap(key);
                next++;
            }

            return !Calibration.IsRunning;
        }, maxFrames: 60 * 15), "the metronome did not end");
    }

    [Fact]
    public void TapsLateOnTheCountedBeatsBecomeTheSoundLatencyOfTheDevice()
    {
        Open(SPEAKERS);
        // Gives the picture latency a value of its own, to show that calibration changes the sound
        // latency alone.
        Press(Settings.visualLatencyPlusButton, 4);

        // Beats 5 to 16. The first four beats are not counted, so these 12 taps all are.
        Calibrate([.. Enumerable.Range(5, 12)], 40f);

        var result = Calibration.LastResult!.Value;
        Assert.True(result.IsAccepted, result.ToString());
        Assert.Equal(12, result.Counted);

        // A key is read with its frame: up to one frame later than pressed.
        Assert.InRange(result.LatencyMs, 40f, 40f + 1000f / 60f + 1f);
        // The sound row has taken the result before any save, and the +4 ms is untouched.
        Assert.Equal((DeviceText.Latency(result.LatencyMs), "+4 ms"), Rows());
        Assert.StartsWith("音の遅延: " + DeviceText.Latency(result.LatencyMs), Calibration.messageText.Text, StringComparison.Ordinal);
        // The clicks go through the mixer's effects group.
        Assert.Same(AudioManager.Instance.audioMixer.Effects, Calibration.metronome.OutputGroup);
        Calibration.closeButton.Click();
        Settings.settingCloseButton.Click();
        // Only the close writes the result, and it is stored exactly as measured.
        Assert.Equal(result.LatencyMs, TimingStore.Load().For(SPEAKERS).audioOffset);
    }

    [Fact]
    public void TapsReadAtTheEngineInputStepsAreTimedToTheMillisecond()
    {
        Open(SPEAKERS);
        Settings.calibrateButton.Click();
        Calibration.startButton.Click();
        var engine = test.Engine;
        // The engine offers input steps while the calibration runs; the last assertion shows that
        // this ends with it.
        Assert.NotNull(engine.InputStep);

        // A host that steps input every millisecond between its frames, as the window does.
        var next = 5;
        // The first whole input step after the present time: with steps of 1 ms, a clock at 2.0005
        // s gives step 2001.
        var step = (long)(test.Clock.Seconds / Engine.INPUT_STEP_SECONDS) + 1;
        for (var frame = 0; frame < 60 * 15 && Calibration.IsRunning; frame++)
        {
            var end = test.Clock.Seconds + TestEngine.FRAME_SECONDS;
            // The step number carries over from frame to frame, so no input step is repeated or
            // left out. InputStep is checked again on each pass, as a step may end the
            // calibration.
            for (; engine.InputStep is not null && step * Engine.INPUT_STEP_SECONDS < end; step++)
            {
                // The key is tapped one input step early because the StepInput below reads it 1 ms
                // further on.
                if (next <= TapCalibration.BEATS && Calibration.metronome.Position + Engine.INPUT_STEP_SECONDS >= TapCalibration.BeatTime(next) + 0.040f)
                {
                    test.Input.KeyTap(KeyCode.F);
                    next++;
                }

                // The clock is moved by hand to the step's own time before the input is read, so
                // the tap is timed there and not at the frame's end.
                test.Clock.Seconds = step * Engine.INPUT_STEP_SECONDS;
                engine.StepInput();
            }

            // Any remainder of the frame is added before the frame itself runs.
            test.Clock.Seconds = end;
            engine.Step();
        }

        var result = Calibration.LastResult!.Value;
        Assert.True(result.IsAccepted, result.ToString());
        Assert.Equal(12, result.Counted);
        // A spread of 1 ms, where taps read once a frame may come out nearly 17 ms late.
        Assert.InRange(result.LatencyMs, 40f, 41f);
        Assert.Null(engine.InputStep);
    }

    // With tap 2 bound to L, L taps along and names itself in the panel's words; J is no tap key any more.
    [Theory]
    [InlineData(KeyCode.L, 12)]
    [InlineData(KeyCode.Space, 12)]
    [InlineData(KeyCode.J, 0)]
    public void TheCalibrationTapsWithTheBoundTapKeys(KeyCode key, int counted)
    {
        // Written before the launch, so the game loads these bindings as it starts.
        TimingStore.TrySave(new TimingSetting { keys = KeyBindings.DEFAULT.With(KeyBindings.TAP_2, KeyCode.L) });
        Open(SPEAKERS);
        // Opens the panel to read its ready message; Calibrate clicks the same button again before
        // starting.
        Settings.calibrateButton.Click();
        var ready = Calibration.messageText.Text;

        Calibrate([.. Enumerable.Range(5, 12)], 40f, key);

        Assert.Equal(string.Format(CalibrationPanelManager.READY_JP, "F", "L"), ready);
        // J was tap 2 until L took its place, so its 12 presses count for nothing, while Space
        // counts without being bound.
        Assert.Equal(counted, Calibration.LastResult!.Value.Counted);
    }

    [Fact]
    public void TooFewTapsAreRefusedWithAMessageAndChangeNothing()
    {
        Open(SPEAKERS);
        // A value that is not the default, so a refused calibration that reset or replaced it
        // would show.
        Press(Settings.audioLatencyPlusButton, 7);
        GameSetting.gameSettingValue!.languageType = LanguageType.EN;

        // Ten taps, but beats 1 to 4 are not counted: 5 to 10 leave six, fewer than MIN_TAPS.
        Calibrate([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 20f);

        Assert.Equal(CalibrationRefusal.TooFewTaps, Calibration.LastResult!.Value.Refusal);
        Assert.Equal(string.Format(CalibrationPanelManager.TOO_FEW_EN, 6, TapCalibration.MIN_TAPS), Calibration.messageText.Text);
        Assert.Equal("+7 ms", Settings.audioLatencyText.Text);
        // The start button is back, so the player can try again.
        Assert.True(Calibration.startButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void EachDeviceKeepsItsOwnLatenciesAcrossARestartAndAChangeIsToldOverTheScene()
    {
        Open(SPEAKERS);
        Press(Settings.audioLatencyPlusButton, 12);
        Settings.settingCloseButton.Click();

        AudioSettings.OutputDeviceName = HEADPHONES;
        // Setting the name alone tells nobody; Raise announces the change, and the notice is read
        // at once, without a frame between.
        AudioSettings.Raise(true);
        var notice = (DeviceNotice.Instance.IsShowing, DeviceNotice.Instance.noticeText.Text);
        Settings.settingButton.Click();
        var headphonesRows = Rows();
        // The headphones are the current device, so these 5 ms must go to them and leave the
        // speakers at +12 and +0.
        Press(Settings.visualLatencyPlusButton, 5);

        // Back to the speakers with the panel open: the rows follow the sound at once.
        AudioSettings.OutputDeviceName = SPEAKERS;
        AudioSettings.Raise(true);
        var speakersRows = (Rows(), Settings.deviceText.Text);
        // A tenth of a second past the notice's time, so that frame rounding cannot leave it
        // showing.
        test.StepSeconds(DeviceNotice.SHOW_SECONDS + 0.1);
        var noticeGone = !DeviceNotice.Instance.IsShowing;
        // One close saves both devices, though only the speakers are in use at this point.
        Settings.settingCloseButton.Click();

        Restart(HEADPHONES);
        var afterRestart = Rows();
        AudioSettings.OutputDeviceName = SPEAKERS;
        // After the restart the speakers' values come from the file, and the announced change
        // brings them into the rows and the notice.
        AudioSettings.Raise(true);

        Assert.Equal((true, "出力デバイス: " + DeviceText.ShortName(HEADPHONES) + "（音 +0 ms / 画面 +0 ms）"), notice);
        Assert.Equal(("+0 ms", "+0 ms"), headphonesRows);
        Assert.Equal((("+12 ms", "+0 ms"), "出力デバイス: " + SPEAKERS), speakersRows);
        Assert.True(noticeGone);
        Assert.Equal(("+0 ms", "+5 ms"), afterRestart);
        Assert.Equal(("+12 ms", "+0 ms"), Rows());
        Assert.Equal("出力デバイス: " + SPEAKERS + "（音 +12 ms / 画面 +0 ms）", DeviceNotice.Instance.noticeText.Text);
        var stored = TimingStore.Load();
        // Sorted, so the check does not depend on the order of storage, and no third device may
        // have been added.
        Assert.Equal([SPEAKERS, HEADPHONES], stored.devices.Keys.Order(StringComparer.Ordinal));
    }
}
