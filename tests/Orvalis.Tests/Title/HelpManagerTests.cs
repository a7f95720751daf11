/*
 * Builds a help component by hand, with four empty pages, and checks which page is shown, the
 * counter and theme texts, the log and the tap sounds. The constructor builds the audio manager
 * first, then the buttons, labels and pages the component refers to, and steps one frame so that
 * it starts. Tests then click the buttons or call the component directly; page indexes count from
 * 0 while the texts count from 1. The run state is reset before the build and again in Dispose.
 */
using System.Numerics;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.Scenes;
using Orvalis.Title;

namespace Orvalis.Tests.Title;

/// <summary>The help component on a panel of four bare pages, driven through its buttons.</summary>
public sealed class HelpManagerTests : IDisposable
{
    private const int PAGES = 4;

    private readonly TestEngine test = new();
    private HelpManager help = null!;

    public HelpManagerTests()
    {
        SelectSceneRig.ResetRunState();
        test.Load("Help", () =>
        {
            // The help buttons sound through AudioManager.Instance, so the manager has to exist
            // before a test clicks one.
            RunWideObjects.BuildAudioManager();
            var root = Ui.Canvas("Canvas", 0).Transform;
            // The buttons may share one spot and size because the tests call Click on them and
            // never aim a pointer.
            Button Button(string name) => Ui.Button(root, name, name, Color.White, Color.White, Place.TopLeft(centre: Vector2.Zero, size: new(10f, 10f)));
            help = new GameObject(nameof(HelpManager)).AddComponent<HelpManager>();
            help.helpButton = Button("HelpButton");
            help.helpOkButton = Button("HelpOkButton");
            help.nextPageButton = Button("NextPageButton");
            help.backPageButton = Button("BackPageButton");
            var panel = Ui.FullPanel(root, "HelpPanel", Color.White);
            help.helpPanel = panel.GameObject;
            help.pageLabel = Ui.Label(panel.Transform, "PageText", "", 10f, Color.White);
            help.themeLabel = Ui.Label(panel.Transform, "ThemeText", "", 10f, Color.White);
            help.helpPagePanels = new HelpPanel[PAGES];
            for (var i = 0; i < PAGES; i++)
            {
                var page = GameObject.CreateUI("Page" + (i + 1), panel.Transform).AddComponent<HelpPanel>();
                // Index 0 carries theme 1, so a theme text that matches its counter also proves
                // the right page was picked.
                page.pageTheme = "ページ" + (i + 1);
                page.pageThemeEN = "Page " + (i + 1);
                help.helpPagePanels[i] = page;
            }
        });

        // The component starts in the first frame after the build.
        test.Step();
    }

    public void Dispose()
    {
        test.Dispose();
        SelectSceneRig.ResetRunState();
    }

    private AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// Gives the indexes of the active pages, so a test sees both a wrong page and a second page
    /// left on. It reads ActiveSelf, which ignores the parent, and therefore works while the whole
    /// panel is hidden.
    /// </summary>
    private int[] ShownPages() => help.helpPagePanels.Select((p, i) => (p, i)).Where(x => x.p.GameObject.ActiveSelf).Select(x => x.i).ToArray();

    [Fact]
    public void ThePanelIsHiddenUntilItsButtonOpensItOnTheFirstPageWithATap()
    {
        var hiddenAtStart = !help.helpPanel.ActiveSelf;

        help.helpButton.Click();

        Assert.True(hiddenAtStart);
        Assert.True(help.helpPanel.ActiveSelf);
        Assert.Equal([0], ShownPages());
        Assert.Equal("遊び方(1/4)", help.pageLabel.Text);
        Assert.Equal("ページ1", help.themeLabel.Text);
        Assert.Equal(1, Audio.SEMAINso.CountSounding(Audio.SE_tap!));
        // The log gives the index, 0, where the label above says page 1.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, "ページ0を表示する"));
    }

    [Fact]
    public void OKClosesWithATapAndThePanelOpensOnTheFirstPageAgain()
    {
        help.helpButton.Click();
        help.nextPageButton.Click();
        help.nextPageButton.Click();

        help.helpOkButton.Click();
        var closed = !help.helpPanel.ActiveSelf;
        help.helpButton.Click();

        Assert.True(closed);
        Assert.Equal(0, help.currentPage);
        Assert.Equal([0], ShownPages());
        Assert.Equal("遊び方(1/4)", help.pageLabel.Text);
        // The three taps are open, OK and open again; the two page turns add none. No frame is
        // stepped in between, so the sounds are still counted together.
        Assert.Equal(3, Audio.SEMAINso.CountSounding(Audio.SE_tap!));
    }

    //  pages:  1   2   3   4
    //  back from 1 goes to 4, forward from 4 to 1
    [Theory]
    [InlineData(0, false, 3, "PageChange :0 -> 3")]
    [InlineData(3, true, 0, "PageChange :3 -> 0")]
    [InlineData(1, true, 2, "PageChange :1 -> 2")]
    [InlineData(2, false, 1, "PageChange :2 -> 1")]
    public void PagingWrapsAroundBothEndsSilently(int from, bool forward, int to, string log)
    {
        // Opened by the method and not by the button, so that no tap sounds and the count at the
        // end can be 0.
        help.OpenHelpPanel();
        // Walks forward to the starting page: for 3, three clicks lead to the last page and the
        // click under test wraps to 0.
        for (var i = 0; i < from; i++)
        {
            help.nextPageButton.Click();
        }

        (forward ? help.nextPageButton : help.backPageButton).Click();

        Assert.Equal(to, help.currentPage);
        Assert.Equal([to], ShownPages());
        Assert.Equal($"遊び方({to + 1}/4)", help.pageLabel.Text);
        Assert.Equal($"ページ{to + 1}", help.themeLabel.Text);
        Assert.Equal(1, test.Log.Count(LogLevel.Info, log));
        Assert.Equal(0, Audio.SEMAINso.CountSounding(Audio.SE_tap!));
    }

    [Theory]
    [InlineData(PAGES)]
    [InlineData(-1)]
    public void APageOutOfRangeIsLoggedAndChangesNothing(int page)
    {
        help.OpenHelpPanel();
        // Moves off page 0 first, so that a fallback to the first page could not pass for "nothing
        // changed". The two inputs are the nearest indexes outside 0 to 3.
        help.nextPageButton.Click();

        help.DisplayPage(page);

        // Must match the component's log text letter for letter.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, "Errrrrrrrrrr"));
        Assert.Equal(1, help.currentPage);
        Assert.Equal([1], ShownPages());
        Assert.Equal("遊び方(2/4)", help.pageLabel.Text);
        Assert.Equal("ページ2", help.themeLabel.Text);
    }

    [Fact]
    public void InEnglishTheCounterAndThemeAreEnglish()
    {
        // The language changes after the component has started, so the English words must be
        // picked when the panel opens.
        GameSetting.gameSettingValue = new GameSettingValue { languageType = LanguageType.EN };

        help.OpenHelpPanel();

        Assert.Equal("How to play(1/4)", help.pageLabel.Text);
        Assert.Equal("Page 1", help.themeLabel.Text);
    }

    [Fact]
    public void HelpStartGoesBackToTheFirstPageWithoutShowingThePanel()
    {
        // Sets the index without showing that page, which leaves HelpStart to bring both the index
        // and the pages back to 0.
        help.currentPage = 2;

        help.HelpStart();

        Assert.False(help.helpPanel.ActiveSelf);
        Assert.Equal(0, help.currentPage);
        Assert.Equal([0], ShownPages());
    }
}
