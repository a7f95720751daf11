using Orvalis.InGame;
using Orvalis.Tests.Core;

namespace Orvalis.Tests.Scenes;

/// <summary>The combo of a scripted play through the real game scene: counted in the notes' order, shown under the score, kept as the best on the result.</summary>
public sealed class ComboTests
{
    // Nine taps, an eighth (0.25 s) or a sixteenth (0.125 s) apart at 120 BPM.
    private const string EIGHTHS = "1010101010101010,\n1000000000000000,\n";
    private const string SIXTEENTHS = "1111111110000000,\n";

    // Two taps, a hold from 0.5 s to 1 s (notes 2 to 6, its three mids between), three taps.
    private const string HOLD = "1010300040101010,\n";

    // A play by pattern, one letter a note: g on time, b a tenth of a second late (BAD), - not
    // played. A hold is played from its start's letter to its end's; its mids' letters do nothing.
    [Theory]
    [InlineData(EIGHTHS, "ggggg-ggg", 5, "3")]
    [InlineData(EIGHTHS, "ggbgggggg", 6, "6")]
    [InlineData(EIGHTHS, "gggggggg-", 8, null)]
    [InlineData(EIGHTHS, "ggggggg-g", 7, null)]

    //  t:    0.625    0.75     0.805
    //  note  5        6
    //  in    -        hit      5's window closes: its loss comes after 6's hit, yet 6 starts the new combo.
    [InlineData(SIXTEENTHS, "ggggg-ggg", 5, "3")]
    [InlineData(HOLD, "gggggggggg", 7, "7")]
    [InlineData(HOLD, "gg-----ggg", 3, "3")]
    public void AComboRunsOverGreatAndNiceAndABadOrALostNoteBreaksIt(string chart, string pattern, int best, string? shown)
    {
        using var rig = GameSceneRig.Chart(chart).UntilPlaying();
        var driver = rig.Driver;
        var player = new ScriptedPlayer(driver.fumenData!, id => pattern[id] switch
        {
            'g' => 0f,
            'b' => 0.1f,
            _ => null,
        });
        var over = false;
        driver.onPlayEnded += () => over = true;
        rig.Until(
            () =>
            {
                player.BeforeFrame(rig.Clock.AudioOffsettedTime + 1f / 60f, rig.Test.Input);
                return over;
            },
            "the play did not end within a minute",
            60 * 60);
        var view = driver.gameScoreView;
        var shownAtEnd = view.comboText.GameObject.ActiveInHierarchy ? view.comboText.Text : null;
        var captionShown = view.comboCaption.GameObject.ActiveInHierarchy;
        rig.UntilResult();

        Assert.Equal(best, driver.gameScoreModel!.bestCombo);
        Assert.Equal(shown, shownAtEnd);
        Assert.Equal(shown is not null, captionShown);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), driver.gradeManager.bestComboText.Text);
    }
}
