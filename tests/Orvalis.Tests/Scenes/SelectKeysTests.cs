/*
 * Taps keys on a running selection scene and checks that each level answers them as its on-screen
 * buttons would. At builds a rig and climbs to the wanted level through button calls, so the key
 * under test is the first one the scene receives. Press then feeds one key and steps one frame,
 * after which a test reads the selection's state, the last sound or the active scene. The
 * selection's state is static, so each test disposes its rig to reset it for the next.
 */
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>The selection's keys: Enter as "決定", Escape as "戻る", up and down on the difficulties.</summary>
public sealed class SelectKeysTests
{
    /// <summary>
    /// The index of the year's button, not the year: ToSongs hands it to OnClickAgeButton.
    /// </summary>
    private const int YEAR_2019 = 0;

    /// <summary>Up to <paramref name="level"/> by the buttons, the touch guard gone, as a player's next key finds it.</summary>
    private static SelectSceneRig At(SelectState level)
    {
        var rig = new SelectSceneRig();
        rig.Until(() => SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE), "the curtain did not open").UntilTouchable();
        if (level != SelectState.Age)
        {
            rig.ToSongs(YEAR_2019);
        }

        if (level == SelectState.Difficult)
        {
            rig.Select.OnClickCommonSelectButton();
            rig.UntilState(SelectState.Difficult).UntilTouchable();
        }

        return rig;
    }

    private static void Press(SelectSceneRig rig, KeyCode key)
    {
        rig.Test.Input.KeyTap(key);
        // One frame lets the scene see the tap. A change of level or scene takes longer, so tests
        // wait for it separately.
        rig.Test.Step();
    }

    // One press moves one level: the level it opens does not take the same press.
    [Theory]
    [InlineData(SelectState.Map, SelectState.Age, KeyCode.Return)]
    [InlineData(SelectState.Difficult, SelectState.Map, KeyCode.Return)]
    [InlineData(SelectState.Map, SelectState.Difficult, KeyCode.Escape)]
    [InlineData(SelectState.Age, SelectState.Map, KeyCode.Escape)]
    public void AKeyMovesOneLevelAsItsButtonDoes(SelectState expected, SelectState from, KeyCode key)
    {
        using var rig = At(from);

        Press(rig, key);
        rig.UntilState(expected).UntilTouchable();
        // Had the level just opened taken the same Return, this second would carry Age past Map to
        // Difficult and fail the check below.
        rig.Test.StepSeconds(1);

        Assert.Equal(expected, rig.State);
        Assert.Same(key == KeyCode.Escape ? rig.Audio.SE_tap : rig.Audio.SE_decide, rig.Audio.SEMAINso.LastOneShot);
    }

    [Fact]
    public void EscapeAtTheYearLevelGoesBackToTheTitle()
    {
        using var rig = At(SelectState.Age);

        Press(rig, KeyCode.Escape);

        rig.Until(() => SceneManager.ActiveSceneName == SceneName.TITLE, "the title did not load");
    }

    [Theory]
    [InlineData(1, 0, KeyCode.DownArrow)]
    [InlineData(0, 1, KeyCode.UpArrow)]
    [InlineData(0, 0, KeyCode.LeftArrow)]
    public void UpAndDownPickEasyAndHardOnTheDifficultyPanel(int expected, int from, KeyCode key)
    {
        using var rig = At(SelectState.Difficult);
        rig.Select.OnClickDifficultButton(from);

        Press(rig, key);

        Assert.Equal(expected, rig.Select.selectDifficultIndex);
        // Exactly two backs with one lit: for an expected index of 1 the list is false, true.
        Assert.Equal([expected == 0, expected == 1], rig.Select.difficultButtonBacks.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void UpAndDownDoNothingAtTheSongLevel()
    {
        using var rig = At(SelectState.Map);
        var before = rig.Select.selectDifficultIndex;

        Press(rig, KeyCode.DownArrow);

        Assert.Equal(before, rig.Select.selectDifficultIndex);
    }

    [Fact]
    public void EnterOnTheDifficultyStartsThePlayOfTheChosenSong()
    {
        using var rig = At(SelectState.Difficult);
        // Read before the play starts, since rig.Select throws once no selection scene is loaded.
        var chosen = rig.Select.itemViewer.selectItems[rig.Carousel._selectedIndex];
        Press(rig, KeyCode.DownArrow);

        Press(rig, KeyCode.Return);
        rig.Until(() => SceneManager.ActiveSceneName == SceneName.GAME, "the game scene did not load");

        var (song, difficulty) = MapAgent.Instance.GetMapData();
        Assert.Same(chosen, song);
        Assert.Equal((int)Difficulty.HARD, difficulty);
    }

    // A key waits out the touch guard a confirmation raises, as a tap does.
    [Fact]
    public void EscapeRightAfterAConfirmationIsHeldOffByTheTouchGuard()
    {
        using var rig = At(SelectState.Map);
        Press(rig, KeyCode.Return);
        // Proves the guard is up; without it the Escape below would not test anything.
        Assert.True(NoTapCanvas.Instance.noTapPanel.ActiveSelf);

        Press(rig, KeyCode.Escape);
        rig.UntilTouchable();

        // An Escape that had acted would have led back to Map.
        Assert.Equal(SelectState.Difficult, rig.State);
    }
}
