/*
 * Feeds scripted touches and keys to the input manager and checks which taps, flicks, holdings and
 * releases it sends. Most tests queue input on the rig, then call Frame, which steps the engine
 * and has the manager read the result; the InputSent handler records each event in a list as type
 * and finger, such as "Tap 3". Others call the Input methods directly to check the off switch and
 * the sound at input. Order in the list matters, because several tests compare it whole.
 */
using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class InputManagerTests : IDisposable
{
    private readonly JudgementRig rig = new("1,\n1,\n1,\n1,");
    private readonly InputManager inputer;
    private readonly List<string> sent = new();

    public InputManagerTests()
    {
        inputer = new InputManager(rig.Judge, rig.Audio, CurrentSettings.Value) { IsAcceptInput = true };
        inputer.InputSent += (type, finger) => sent.Add($"{type} {finger}");
    }

    private ScriptedInput Touches => rig.Play.Test.Input;

    public void Dispose()
    {
        // Static, so it is reset here for the tests that rely on touches being read.
        Application.IsDevelopmentMode = false;
        rig.Dispose();
    }

    /// <summary>
    /// Input queued before this call is seen in this frame, since the step comes before the read.
    /// The length of the step is also the time a flick's speed is measured over.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60.0)
    {
        rig.Play.Test.Engine.Step(seconds);
        inputer.GetInput();
    }

    [Fact]
    public void ATouchThatBeginsRestsAndEndsIsATapHoldingsAndARelease()
    {
        Touches.Down(3, new Vector2(500, 900));
        Frame();
        Frame();
        // One pixel in 1/60 s is 60 px/s, far below the flick sensitivity of 500, so the finger
        // still counts as resting.
        Touches.Move(3, new Vector2(501, 900));
        Frame();
        Touches.Up(3);
        Frame();

        Assert.Equal(["Tap 3", "Holding 3", "Holding 3", "Release 3"], sent);
    }

    [Fact]
    public void ASwipeFlicksOnceInItsFirstFastFrameAndNeverAgainInTheSameTouch()
    {
        Touches.Down(0, new Vector2(100, 900));
        Frame();
        // Each move is 100 px in 1/60 s, 6000 px/s, so all five are fast enough. The first sends
        // the flick and the rest send holdings; a new touch with the same finger may flick again,
        // hence two in all.
        for (var x = 200; x <= 600; x += 100)
        {
            Touches.Move(0, new Vector2(x, 900));
            Frame();
        }

        Touches.Up(0);
        Frame();
        Touches.Down(0, new Vector2(100, 900));
        Frame();
        Touches.Move(0, new Vector2(300, 900));
        Frame();

        Assert.Equal(2, sent.Count(s => s == "Flick 0"));
        Assert.Equal("Flick 0", sent[1]);
        Assert.Equal("Holding 0", sent[2]);
    }

    /// <summary>
    /// The second case lands exactly on the sensitivity and must not flick: the speed has to exceed
    /// it.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(8f, false)]
    public void ATouchFlicksWhenFasterThanTheSensitivity(float pixels, bool flicks)
    {
        //  frames of 0.016 s: 10 px is 625 px/s, 8 px is 500 px/s, against a sensitivity of 500
        Touches.Down(0, new Vector2(100, 900));
        Frame(0.016);
        Touches.Move(0, new Vector2(100 + pixels, 900));
        Frame(0.016);

        Assert.Equal(500, inputer.FlickSensitivity);
        Assert.Equal(flicks, sent.Contains("Flick 0"));
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4f, false)]
    public void AFlickIsMeasuredOnTheDesignCanvasWhateverTheWindowSize(float windowPixels, bool flicks)
    {
        //  a window of half the design size: 5 px is 10 design units, 625 a second; 4 px is 500
        rig.Play.Test.Renderer.ScreenWidth = DesignView.WIDTH / 2;
        rig.Play.Test.Renderer.ScreenHeight = DesignView.HEIGHT / 2;
        Touches.Down(0, new Vector2(100, 400));
        Frame(0.016);
        Touches.Move(0, new Vector2(100 + windowPixels, 400));
        Frame(0.016);

        Assert.Equal(flicks, sent.Contains("Flick 0"));
    }

    [Fact]
    public void AMoveWithNoTimeSinceTheLastChangeIsNoFlick()
    {
        Touches.Down(0, new Vector2(100, 900));
        Frame();
        Touches.Move(0, new Vector2(400, 900));
        // A step of zero seconds leaves no time to divide the 300 px by. An infinite speed would
        // pass any sensitivity, so this case must count as no flick.
        Frame(0);

        Assert.DoesNotContain("Flick 0", sent);
    }

    [Fact]
    public void FingersBeyondTheFlagSlotsTapAndHoldButNeverFlick()
    {
        Touches.Down(25, new Vector2(100, 900));
        Frame();
        // 500 px in one frame is far above the sensitivity, so the missing flick is due to the
        // finger's number and not to its speed.
        Touches.Move(25, new Vector2(600, 900));
        Frame();

        Assert.Equal(["Tap 25", "Holding 25"], sent);
    }

    [Fact]
    public void WhileInputIsOffNothingReachesTheJudgementAndNoSoundPlays()
    {
        // The first rig is put away before another is built. Dispose runs on it again after the
        // test, so it must bear a second call.
        rig.Dispose();
        using var soundAtInput = new JudgementRig("1,", seAtInput: true);
        var off = new InputManager(soundAtInput.Judge, soundAtInput.Audio, CurrentSettings.Value) { IsAcceptInput = false };
        off.InputSent += (type, finger) => sent.Add($"{type} {finger}");
        // Puts now on the chart's note at 0, so that a tap let through would be judged.
        soundAtInput.Play.At(0f);

        off.InputTap(0);
        off.InputFlick(0);
        off.InputHolding(0);
        off.InputRelease(0);

        Assert.Empty(sent);
        Assert.Empty(soundAtInput.Judgements);
        Assert.Null(soundAtInput.Audio.SEMAINso.LastOneShot);
    }

    [Fact]
    public void KeysPlayAsFingerOne()
    {
        rig.Play.Test.Input.KeyDown(KeyCode.F);
        Frame();
        rig.Play.Test.Input.KeyUp(KeyCode.F);
        rig.Play.Test.Input.KeyTap(KeyCode.K);
        Frame();

        // F's release and K's press fall in the same frame, and the flick is sent before the
        // release.
        Assert.Equal(["Tap 1", "Holding 1", "Flick 1", "Release 1"], sent);
    }

    // Bound to L, Semicolon (tap) and S, A (flick): the bound keys play, the default ones are only keys.
    [Theory]
    [InlineData(KeyCode.L, "Tap 1, Holding 1, Release 1")]
    [InlineData(KeyCode.Semicolon, "Tap 1, Holding 1, Release 1")]
    [InlineData(KeyCode.A, "Flick 1")]
    [InlineData(KeyCode.S, "Flick 1")]
    [InlineData(KeyCode.F, "")]
    [InlineData(KeyCode.J, "")]
    [InlineData(KeyCode.D, "")]
    [InlineData(KeyCode.K, "")]
    public void ReboundKeysPlayAsFingerOneAndTheDefaultOnesNoLonger(KeyCode pressed, string expected)
    {
        // Shares the rig's judge with the fixture's manager, but only this one is read here, so
        // its events go to their own list.
        var rebound = new InputManager(rig.Judge, rig.Audio, CurrentSettings.Value, new KeyBindings(KeyCode.L, KeyCode.Semicolon, KeyCode.S, KeyCode.A)) { IsAcceptInput = true };
        var heard = new List<string>();
        rebound.InputSent += (type, finger) => heard.Add($"{type} {finger}");

        rig.Play.Test.Input.KeyDown(pressed);
        rig.Play.Test.Engine.Step(1.0 / 60.0);
        rebound.GetInput();
        rig.Play.Test.Input.KeyUp(pressed);
        rig.Play.Test.Engine.Step(1.0 / 60.0);
        rebound.GetInput();

        Assert.Equal(expected, string.Join(", ", heard));
    }

    [Fact]
    public void InDevelopmentModeTouchesAreIgnoredAndETogglesTheNoteEffects()
    {
        Application.IsDevelopmentMode = true;
        // The setting is shared, so the test compares with the value it finds and assumes no
        // default.
        var before = Orvalis.Data.GameSetting.gameSettingValue!.isEffect;

        Touches.Down(0, new Vector2(100, 900));
        rig.Play.Test.Input.KeyDown(KeyCode.E);
        Frame();
        rig.Play.Test.Input.KeyUp(KeyCode.E);
        rig.Play.Test.Input.KeyTap(KeyCode.J);
        Frame();

        Assert.Equal(["Tap 1"], sent);
        Assert.Equal(!before, Orvalis.Data.GameSetting.gameSettingValue.isEffect);
        // One log line for a press and a release means the whole keystroke toggles once; a second
        // toggle would also put the setting back.
        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Info, InputManager.EFFECT_TOGGLE_LOG + !before));
    }

    [Fact]
    public void WithTheSoundAtInputEveryTapAndFlickSoundsHitOrNot()
    {
        rig.Dispose();
        using var soundAtInput = new JudgementRig("1,", seAtInput: true);
        var inputs = new InputManager(soundAtInput.Judge, soundAtInput.Audio, CurrentSettings.Value) { IsAcceptInput = true };
        // A second before the note at 0, too early to hit it, so the sounds can't come from a
        // judgement.
        soundAtInput.Play.At(-1f);

        inputs.InputTap(0);
        // Kept now, because the flick's sound replaces it as the last one shot.
        var afterTap = soundAtInput.Audio.SEMAINso.LastOneShot;
        inputs.InputFlick(0);

        Assert.Same(soundAtInput.Audio.SE_tap, afterTap);
        Assert.Same(soundAtInput.Audio.SE_frick, soundAtInput.Audio.SEMAINso.LastOneShot);
        Assert.Empty(soundAtInput.Judgements);
    }
}
