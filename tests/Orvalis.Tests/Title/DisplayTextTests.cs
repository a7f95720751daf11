/*
 * Drives one DisplayText through a list of two tips and reads its label after each call. The
 * constructor resets the run state and builds the component in a scene of its own. Each fact then
 * advances the tips through Show, and Dispose resets the run state again so that a language set
 * here does not reach other tests.
 */
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Tests.Scenes;
using Orvalis.Title;

namespace Orvalis.Tests.Title;

public sealed class DisplayTextTests : IDisposable
{
    private readonly TestEngine test = new();
    private DisplayText tips = null!;

    public DisplayTextTests()
    {
        SelectSceneRig.ResetRunState();
        test.Load("Tips", () =>
        {
            var label = Ui.Label(Ui.Canvas("Canvas", 0).Transform, "TipsText", "", 10f, Color.White);
            tips = label.GameObject.AddComponent<DisplayText>();
            tips.contextText = label;
            tips.contexts = ["ヒント1", "ヒント2"];
            tips.contextsEN = ["Tip 1", "Tip 2"];
        });
    }

    public void Dispose()
    {
        test.Dispose();
        SelectSceneRig.ResetRunState();
    }

    private List<string> Show(int times)
    {
        var shown = new List<string>();
        for (var i = 0; i < times; i++)
        {
            tips.DisplayContextText();
            shown.Add(tips.contextText.Text);
        }

        return shown;
    }

    [Fact]
    public void TheTipsGoRoundTheList()
    {
        Assert.Equal(["ヒント1", "ヒント2", "ヒント1"], Show(3));
    }

    [Fact]
    public void InEnglishTheSamePlaceInTheListShowsInEnglish()
    {
        var first = Show(1);
        // The place in the list carries over from the first call: index 1 gives "Tip 2", then the
        // count wraps to index 0 and gives "Tip 1".
        GameSetting.gameSettingValue = new GameSettingValue { languageType = LanguageType.EN };

        Assert.Equal(["ヒント1", "Tip 2", "Tip 1"], first.Concat(Show(2)));
    }

    [Fact]
    public void AfterCountResetTheNextTipIsTheFirst()
    {
        Show(1);

        tips.CountReset();

        Assert.Equal(["ヒント1"], Show(1));
    }
}
