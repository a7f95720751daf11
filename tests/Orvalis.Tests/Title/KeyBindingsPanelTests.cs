/*
 * Starts the whole game, waits for the title, opens the settings and then the play keys panel, and
 * binds keys through scripted key presses. A clicked row listens, and the next press binds the
 * key, is refused, stops the wait or leaves the row waiting. Results are read from the panel's
 * texts and from a fresh TimingStore.Load, which shows what reached the save folder. Dispose
 * resets the static run state and the frame rate that a started game leaves behind.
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

/// <summary>The play keys panel over the title's settings: binding a key by pressing it, the refusals, and the count-in row.</summary>
public sealed class KeyBindingsPanelTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly TestEngine test;

    public KeyBindingsPanelTests()
    {
        SelectSceneRig.ResetRunState();
        test = new TestEngine();
        OrvalisGame.Start(test.Engine);
        // The title's log line is the sign that loading has ended; StepUntil's limit turns a load
        // that never ends into this failure message.
        Assert.True(test.StepUntil(() => test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) > 0), "the title did not load");
        test.StepSeconds(1);
        Settings.settingButton.Click();
        Settings.playKeys.openButton.Click();
    }

    public void Dispose()
    {
        // The finally block runs even when the engine fails to shut down, so static state and the
        // save folder do not leak into the next test.
        try
        {
            test.Dispose();
        }
        finally
        {
            SelectSceneRig.ResetRunState();
            saves.Dispose();
            Application.TargetFrameRate = 0;
        }
    }

    /// <summary>
    /// Looked up in the live scene at each use, so it works only once the title has loaded.
    /// </summary>
    private static SettingPanelManager Settings => GameObject.FindFirstObjectByType<TitleManager>()!.settingPanelManager;

    private static KeyBindingsPanelManager Panel => Settings.playKeys;

    private string FilePath => Path.Combine(saves.Root, TimingStore.FILE_NAME);

    /// <summary>
    /// The tap is only queued by the input; the step after it is the frame that reads it.
    /// </summary>
    private void Press(KeyCode key)
    {
        test.Input.KeyTap(key);
        test.Step();
    }

    [Fact]
    public void AClickedRowWaitsForAKeyAndTheKeyPressedIsBoundAndSavedAtOnce()
    {
        Panel.keyButtons[KeyBindings.FLICK_1].Click();
        // Taken before the press, which overwrites both texts.
        var waiting = (Panel.keyTexts[KeyBindings.FLICK_1].Text, Panel.messageText.Text);

        Press(KeyCode.Semicolon);

        Assert.Equal((KeyBindingsPanelManager.PROMPT_CAPTION_JP, string.Format(KeyBindingsPanelManager.PROMPT_JP, "フリック 1")), waiting);
        // Row order is tap 1, tap 2, flick 1, flick 2, so only the third key, D by default, has
        // changed.
        Assert.Equal(["F", "J", ";", "K"], Panel.keyTexts.Select(t => t.Text));
        Assert.Equal(string.Format(KeyBindingsPanelManager.BOUND_JP, "フリック 1", ";"), Panel.messageText.Text);
        // Loaded while the panel is still open: the binding was written without any close.
        Assert.Equal(KeyCode.Semicolon, TimingStore.Load().keys.Flick1);
        Assert.Null(Panel.Listening);
    }

    // In English, with the defaults F, J, D, K and tap 1 waiting.
    [Theory]
    [InlineData(KeyCode.J, "The J key is already Tap 2. Nothing changed.")]
    [InlineData(KeyCode.D, "The D key is already Flick 1. Nothing changed.")]
    [InlineData(KeyCode.Space, "The Space key is one the game uses itself. Nothing changed.")]
    [InlineData(KeyCode.Return, "The Enter key is one the game uses itself. Nothing changed.")]
    [InlineData(KeyCode.BackQuote, "The ` key is one the game uses itself. Nothing changed.")]
    [InlineData(KeyCode.Escape, KeyBindingsPanelManager.HINT_EN)]
    public void AKeyTakenOrReservedIsRefusedWithWhyAndNothingChanges(KeyCode key, string message)
    {
        // Set before the row is clicked, so the messages that follow come out in English.
        GameSetting.gameSettingValue!.languageType = LanguageType.EN;
        Panel.keyButtons[KeyBindings.TAP_1].Click();

        Press(key);

        Assert.Equal(message, Panel.messageText.Text);
        Assert.Equal(["F", "J", "D", "K"], Panel.keyTexts.Select(t => t.Text));
        // The same object, not just equal keys: a refusal leaves the default bindings in place,
        // and the missing file below shows that nothing was saved.
        Assert.Same(KeyBindings.DEFAULT, Settings.timing.keys);
        Assert.False(File.Exists(FilePath));
        Assert.Null(Panel.Listening);

        // The key went to the waiting row alone: Escape stopped the wait, not the panel.
        test.Step(2);
        Assert.True(Panel.playKeysPanel.ActiveSelf);
    }

    // F10 takes the window's screenshot: the row waits on through it, and binds the next key.
    [Fact]
    public void AFunctionKeyLeavesTheRowWaiting()
    {
        Panel.keyButtons[KeyBindings.TAP_2].Click();

        Press(KeyCode.F10);
        // Listening holds the index of the waiting row, and the caption still shows the prompt
        // after F10.
        var during = (Panel.Listening, Panel.keyTexts[KeyBindings.TAP_2].Text);
        Press(KeyCode.Quote);

        Assert.Equal((KeyBindings.TAP_2, KeyBindingsPanelManager.PROMPT_CAPTION_JP), during);
        Assert.Equal(KeyCode.Quote, TimingStore.Load().keys.Tap2);
    }

    [Fact]
    public void TheCountInRowTurnsTheCountInOffAndOnAndSavesEachAtOnce()
    {
        var before = Panel.countInText.Text;
        Panel.countInButton.Click();
        // The store is read between the two clicks, so the first change has to be on disk before
        // the second is made.
        var off = (Panel.countInText.Text, TimingStore.Load().countIn);
        Panel.countInButton.Click();

        Assert.Equal(KeyBindingsPanelManager.COUNT_IN_ON_JP, before);
        Assert.Equal((KeyBindingsPanelManager.COUNT_IN_OFF_JP, false), off);
        Assert.True(TimingStore.Load().countIn);
    }

    // The settings panel keeps the same timing settings the keys were bound in: closing it writes them, not an older copy.
    [Fact]
    public void ClosingTheSettingsAfterwardsKeepsTheBindings()
    {
        // Tap 2 is J by default. A settings panel holding an older copy would write J back over L
        // when it closes.
        Panel.keyButtons[KeyBindings.TAP_2].Click();
        Press(KeyCode.L);
        Panel.closeButton.Click();
        Settings.settingCloseButton.Click();

        Assert.Equal(KeyCode.L, TimingStore.Load().keys.Tap2);
    }
}
