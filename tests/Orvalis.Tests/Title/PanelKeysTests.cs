/*
 * Starts the whole game and checks what Escape does to the title's panels. Panels are opened by
 * tapping their buttons on the screen, as a finger would, then Escape is tapped and the active
 * flags are compared. The Panel helper turns a name from the test data into the panel object held
 * by its manager.
 */
using Orvalis.Platform;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Title;

namespace Orvalis.Tests.Title;

/// <summary>Escape on the title's panels: it closes the panel on top, as its own close button does, and only that one.</summary>
public sealed class PanelKeysTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly TestEngine test;

    public PanelKeysTests()
    {
        SelectSceneRig.ResetRunState();
        test = new TestEngine();
        OrvalisGame.Start(test.Engine);
        Assert.True(test.StepUntil(() => test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) > 0), "the title did not load");
        test.StepSeconds(1);
    }

    public void Dispose()
    {
        // Static state and the save folder are cleaned up even if shutting the engine down throws.
        try
        {
            test.Dispose();
        }
        finally
        {
            SelectSceneRig.ResetRunState();
            saves.Dispose();
        }
    }

    // Found through their managers: a hidden object is not found by its name.
    private static GameObject Panel(string name)
    {
        var title = GameObject.FindFirstObjectByType<TitleManager>()!;
        // Names without an arm fall through to the update panel, which is how "UpdatePanel" is
        // found; a new panel needs its own arm.
        return name switch
        {
            "SettingPanel" => title.settingPanelManager.settingPanel,
            "AudioSettingPanel" => title.audioSettingPanelManager.audioSettingPanel,
            "CalibrationPanel" => title.settingPanelManager.calibration.calibrationPanel,
            "KeyBindingsPanel" => title.settingPanelManager.playKeys.playKeysPanel,
            "HelpPanel" => GameObject.FindFirstObjectByType<HelpManager>()!.helpPanel,
            "CreditPanel" => GameObject.FindFirstObjectByType<CreditPanelManager>()!.creditPanel,
            _ => GameObject.FindFirstObjectByType<UpdatePanelManager>()!.updatePanel,
        };
    }

    /// <summary>
    /// Taps the middle of the button, so the touch must reach it through whatever lies on top.
    /// Single throws when no button, or more than one, has the name.
    /// </summary>
    private void TapButton(string name) =>
        test.Tap(GameObject.FindObjectsByType<Button>().Single(b => b.GameObject.Name == name).RectTransform.WorldRect.Center);

    // The buttons tapped to open the panel, the panel Escape closes, and the one under it that stays.
    [Theory]
    [InlineData("SettingButton", "SettingPanel", null)]
    [InlineData("HelpButton", "HelpPanel", null)]
    [InlineData("CreditButton", "CreditPanel", null)]
    [InlineData("SettingButton AudioSettingButton", "AudioSettingPanel", "SettingPanel")]
    [InlineData("SettingButton CalibrateButton", "CalibrationPanel", "SettingPanel")]
    [InlineData("SettingButton KeyBindingsButton", "KeyBindingsPanel", "SettingPanel")]
    public void EscapeClosesOnlyThePanelOnTop(string taps, string closes, string? stays)
    {
        // Taps follow the order of the string: "SettingButton CalibrateButton" opens the settings
        // first, which brings up the button for the second tap.
        foreach (var button in taps.Split(' '))
        {
            TapButton(button);
        }

        // Without this, a panel that never opened would pass the check for being closed.
        Assert.True(Panel(closes).ActiveSelf);

        test.Input.KeyTap(KeyCode.Escape);
        // The second frame gives the panel below a chance to react to the same key, so a double
        // close would show.
        test.Step(2);

        Assert.False(Panel(closes).ActiveSelf);
        // With no panel below, both sides are false and Panel is not called; otherwise the panel
        // below must still be active.
        Assert.Equal(stays is not null, stays is not null && Panel(stays).ActiveSelf);
    }

    [Fact]
    public void EscapeOnTheBareTitleOpensOrClosesNothing()
    {
        test.Input.KeyTap(KeyCode.Escape);
        test.Step(2);

        // The scene name is checked too, since Escape must not leave the title either.
        Assert.All(["SettingPanel", "HelpPanel", "CreditPanel", "AudioSettingPanel", "CalibrationPanel", "UpdatePanel"], name => Assert.False(Panel(name).ActiveSelf));
        Assert.Equal(Orvalis.Constant.SceneName.TITLE, SceneManager.ActiveSceneName);
    }
}
