/*
 * Exercises the help, credits and tips through TitleExtrasRig, which builds them on one canvas and
 * has already run about a second of frames when a test receives it. The tests press buttons or
 * step the engine's time, then compare the labels with the data behind them. The credits test also
 * reads the project files under src, and the fit test measures wordings in the shipped font
 * through Fits. Both of these walk the object hierarchy with Tree.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.Scenes;
using Orvalis.Title;

namespace Orvalis.Tests.Title;

/// <summary>The help, credits and tips as the title screen builds them.</summary>
public sealed class TitleExtrasTests
{
    [Fact]
    public void TheHelpOpensOverWhatTheTitleBuiltAfterItAndItsOKButtonClosesIt()
    {
        var laterClicks = 0;
        using var rig = new TitleExtrasRig(root =>
        {
            // Built after the extras at the centre, 600 by 600, so it would take the later tap at
            // the middle of the view unless the opened help lies over it. laterClicks staying at 0
            // is the proof.
            var later = Ui.Button(root, "LaterButton", "", Color.White, Color.White, Place.Middle(centre: Vector2.Zero, size: new(600f, 600f)));
            later.OnClick.AddListener(() => laterClicks++);
        });
        var help = rig.Help;

        rig.Tap(help.helpButton);
        // Read now, because the OK press below hides the panel again before the asserts run.
        var opened = help.helpPanel.ActiveSelf;
        rig.Test.Tap(new Vector2(DesignView.WIDTH / 2f, DesignView.HEIGHT / 2f));
        rig.Tap(help.helpOkButton);

        Assert.True(opened);
        Assert.Equal(0, laterClicks);
        Assert.False(help.helpPanel.ActiveSelf);
        Assert.Equal("遊び方(1/5)", help.pageLabel.Text);
        Assert.Equal(help.helpPagePanels[0].pageTheme, help.themeLabel.Text);
    }

    [Fact]
    public void TheFirstTipShowsWhenTheTitleStartsAndTheNextOneEveryEightSeconds()
    {
        using var rig = new TitleExtrasRig();
        var tips = rig.Tips;

        // The rig has already run a second of frames.
        var first = tips.contextText.Text;
        // The rig's second counts towards the first tip: with TIP_SECONDS at 8, this stops at
        // about 7.9 seconds, the next step of 0.2 reaches about 8.1, and a further full period
        // reaches about 16.1, where the third tip is due. The margins of a tenth of a second
        // absorb the rig's extra frame.
        rig.Test.StepSeconds(TipTicker.TIP_SECONDS - 1.1);
        var beforeEight = tips.contextText.Text;
        rig.Test.StepSeconds(0.2);
        var afterEight = tips.contextText.Text;
        rig.Test.StepSeconds(TipTicker.TIP_SECONDS);

        Assert.Equal(tips.contexts[0], first);
        Assert.Equal(tips.contexts[0], beforeEight);
        Assert.Equal(tips.contexts[1], afterEight);
        Assert.Equal(tips.contexts[2], tips.contextText.Text);
    }

    [Fact]
    public void TheTipOnShowTurnsToTheOtherLanguageAtOnceWhenTheLanguageIsSwitched()
    {
        try
        {
            using var rig = new TitleExtrasRig();
            var tips = rig.Tips;
            Assert.Equal(tips.contexts[0], tips.contextText.Text);

            // The local and the static field refer to the same record, so changing languageType on
            // it below is a switch in the live settings. One step is all the tip gets to follow.
            var settings = GameSetting.gameSettingValue = new GameSettingValue { languageType = LanguageType.EN };
            rig.Test.Step();
            Assert.Equal(tips.contextsEN[0], tips.contextText.Text);

            settings.languageType = LanguageType.JP;
            rig.Test.Step();
            Assert.Equal(tips.contexts[0], tips.contextText.Text);
        }
        finally
        {
            // The setting is static and would otherwise carry this test's language into later
            // tests.
            GameSetting.gameSettingValue = null;
        }
    }

    [Fact]
    public void EveryTipHasItsEnglishWording()
    {
        using var rig = new TitleExtrasRig();

        // The tests pair the two arrays by index, so a tip missing in one language shows up as a
        // difference in length.
        Assert.Equal(rig.Tips.contexts.Length, rig.Tips.contextsEN.Length);
        Assert.All(rig.Tips.contexts.Concat(rig.Tips.contextsEN), tip => Assert.False(string.IsNullOrWhiteSpace(tip)));
    }

    [Fact]
    public void TheCreditsNameEveryPackageTheGameShipsInBothWordings()
    {
        using var rig = new TitleExtrasRig();
        // Single makes the test fail both when no localized text drives a label named CreditText
        // and when several do.
        var credits = Tree(rig.Credits.creditPanel.Transform).SelectMany(o => o.Components.OfType<LocalizeText>()).Single(t => t.text?.Name == "CreditText");

        // The game and its executable, not the tools or the tests.
        var shipped = Directory.GetFiles(RepoFiles.Path("src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(project => Regex.Matches(File.ReadAllText(project), "<PackageReference Include=\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();

        // Assert.All passes on an empty list, so this known package proves that the scan of the
        // project files found something.
        Assert.Contains("Raylib-cs", shipped);
        Assert.All(shipped, package => Assert.Contains(package, credits.jpStatement));
        Assert.All(shipped, package => Assert.Contains(package, credits.enStatement));
    }

    /// <summary>
    /// Every text of the help, the credits, the tips and their buttons, in both languages, fits
    /// its label as the game's font lays it out: a wrapped label has room for all its rows, any
    /// other label for its widest line.
    /// </summary>
    [Fact]
    public void EveryTextFitsItsLabelInBothLanguages()
    {
        using var rig = new TitleExtrasRig();
        var font = TrueTypeFont.Shipped.Value;
        var help = rig.Help;
        // The help panel's parent is the canvas the rig built everything on, so walking from here
        // reaches the credits and tips too.
        var root = help.helpPanel.Transform.Parent!;
        var pages = help.helpPagePanels.Length;
        var shown = new List<(Label Label, string Text)>();
        foreach (var label in Tree(root).SelectMany(o => o.Components.OfType<Label>()))
        {
            var wordings = label.GameObject.Components.OfType<LocalizeText>().SelectMany(t => new[] { t.jpStatement, t.enStatement }).ToList();
            if (label == help.themeLabel)
            {
                // The theme label changes with the page, so the themes of all pages are measured,
                // not just the one on show.
                wordings = help.helpPagePanels.SelectMany(p => new[] { p.pageTheme, p.pageThemeEN }).ToList();
            }
            else if (label == help.pageLabel)
            {
                wordings = [HelpManager.PAGE_LABEL_FORMAT, HelpManager.PAGE_LABEL_FORMAT_EN];
                // Filled with the last page's number: with five pages the Japanese wording becomes
                // 遊び方(5/5).
                wordings = wordings.Select(f => string.Format(CultureInfo.InvariantCulture, f, pages, pages)).ToList();
            }
            else if (label == rig.Tips.contextText)
            {
                wordings = [.. rig.Tips.contexts, .. rig.Tips.contextsEN];
            }
            else if (wordings.Count == 0)
            {
                // A label with no localized wording is measured with the text it holds now.
                wordings = [label.Text];
            }

            shown.AddRange(wordings.Select(text => (label, text)));
        }

        // Collects all failures before asserting, so one run names each overflowing label and its
        // text.
        var overflowing = shown.Where(s => !Fits(font, s.Label, s.Text)).Select(s => $"{s.Label.Transform.Parent?.GameObject.Name}/{s.Label.Name}: \"{s.Text}\"").ToList();

        Assert.True(overflowing.Count == 0, "Texts that overflow their labels:\n" + string.Join("\n", overflowing));
    }

    /// <summary>
    /// An unwrapped line fails as soon as it is wider than the box; a wrapped one is broken into
    /// rows instead. The rows of all lines together must then fit the height at one font size per
    /// row: three rows at size 30 need 90.
    /// </summary>
    private static bool Fits(TrueTypeFont font, Label label, string text)
    {
        const int ATLAS_SIZE = 64;
        var box = label.RectTransform.Rect;
        TextWrap.Measure measure = piece => font.LineWidth(piece, label.FontSize, ATLAS_SIZE);
        var rows = 0;
        foreach (var line in text.Split('\n'))
        {
            if (!label.Wrap)
            {
                rows++;
                if (measure(line) > box.Width)
                {
                    return false;
                }

                continue;
            }

            var rest = line.AsSpan();
            // The body runs once even for an empty line, so "a\n\nb" counts three rows. Next must
            // move past at least one character of a non-empty rest, or the loop would not end.
            do
            {
                rows++;
                rest = rest[TextWrap.FirstRow(rest, box.Width, measure).Next..];
            }
            while (rest.Length > 0);
        }

        return rows * label.FontSize <= box.Height;
    }

    /// <summary>
    /// Yields the parent before its children, depth first, and applies no test of its own for
    /// whether an object is active.
    /// </summary>
    private static IEnumerable<GameObject> Tree(Transform root)
    {
        yield return root.GameObject;
        foreach (var child in root.Children)
        {
            foreach (var o in Tree(child))
            {
                yield return o;
            }
        }
    }
}
