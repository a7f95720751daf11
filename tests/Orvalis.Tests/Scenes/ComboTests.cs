using Orvalis.InGame;
using Orvalis.Tests.Core;

namespace Orvalis.Tests.Scenes;

/// <summary>The combo of a scripted play through the real game scene: counted in the notes' order, shown under the score, kept as the best on the result.</summary>
public sealed class ComboTests
{
    // Nine taps, an eighth (0.25 s) or a sixteenth (0.125 s) apart at 120 BPM.
    private const string EIGHTHS = "1010101010101010,\n1000000000000000,\n";
    private const string SIXTEENTHS = "1111111110000000,\n";

    // A play by pattern, one letter a note: g on time, b a tenth of a second late (BAD), - not played.
    [Theory]
    [InlineData(EIGHTHS, "ggggg-ggg", 5, "3")]
    [InlineData(EIGHTHS, "ggbgggggg", 6, "6")]
    [InlineData(EIGHTHS, "gggggggg-", 8, null)]
    [InlineData(EIGHTHS, "ggggggg-g", 7, null)]

    //  t:    0.625  0.75     0.805
    //  note  [6]    [7]
    //  in    -      hit 7    6's window closes: its loss comes after 7's hit, yet 7 starts the new combo.
    [InlineData(SIXTEENTHS, "ggggg-ggg", 5, "3")]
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
