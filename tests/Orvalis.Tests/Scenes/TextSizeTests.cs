using Orvalis.Constant;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.ScrollView;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// No text of the game is drawn smaller than <see cref="SceneArt.MIN_FONT_SIZE"/> in the window's
/// default size: every label of the scenes as built, hidden panels and help pages included, and
/// the carousel's cells where they stand at rest, scaled down beside the middle one.
/// </summary>
public sealed class TextSizeTests
{
    private const int YEAR_2021 = 2;

    // The size a label's text is drawn at, in design units: its own size, scaled as its rectangle is on the canvas.
    private static float DrawnSize(Label label)
    {
        var own = label.RectTransform.Rect.Height;
        return own > 0f ? label.FontSize * label.RectTransform.WorldRect.Height / own : label.FontSize;
    }

    private static string TooSmall(IEnumerable<Label> labels) => string.Join("\n", labels
        .Where(l => DrawnSize(l) < SceneArt.MIN_FONT_SIZE)
        .Select(l => $"{l.GameObject.Name} \"{l.Text}\": {DrawnSize(l):0.#}"));

    // A scene as built at the end of its first frame, looked at by `look` before it is torn down.
    private static T Built<T>(string scene, Func<TestEngine, T> look)
    {
        using var saves = new SaveFolder();
        SelectSceneRig.ResetRunState();
        try
        {
            using var test = new TestEngine();
            GameScenes.Register(test.Engine);
            SceneManager.LoadScene(scene);
            test.Step();
            return look(test);
        }
        finally
        {
            SelectSceneRig.ResetRunState();
        }
    }

    private static T Built<T>(TestEngine test) where T : Component =>
        test.Engine.Objects.Objects.SelectMany(o => o.Components.OfType<T>()).Single();

    // A text left out of its scene's list keeps the language it was built in: the retry gauge's did.
    [Theory]
    [InlineData(SceneName.TITLE)]
    [InlineData(SceneName.SELECT)]
    [InlineData(SceneName.GAME)]
    public void EveryTextInBothLanguagesIsListedForItsScenesLanguageSwitch(string scene)
    {
        var unlisted = Built(scene, test =>
        {
            var objects = test.Engine.Objects.Objects.Where(o => !o.IsDestroyed).ToList();
            var listed = objects.SelectMany(o => o.Components.OfType<Orvalis.Localize.Localizer>()).SelectMany(l => l.ltObjs).ToHashSet();
            return string.Join("\n", objects.Where(o => o.Components.OfType<Orvalis.Localize.LocalizeText>().Any() && !listed.Contains(o)).Select(o => o.Name));
        });

        Assert.Equal("", unlisted);
    }

    [Theory]
    [InlineData(SceneName.TITLE)]
    [InlineData(SceneName.SELECT)]
    [InlineData(SceneName.GAME)]
    public void NoLabelOfASceneIsSmallerThanTheLeastReadableSize(string scene)
    {
        var (count, tooSmall) = Built(scene, test =>
        {
            var labels = test.Engine.Objects.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.Components.OfType<Label>()).ToList();
            return (labels.Count, TooSmall(labels));
        });

        Assert.NotEqual(0, count);
        Assert.Equal("", tooSmall);
    }

    // The result's small ring: a node's mean written over its disc hides the colour that tells early from late.
    [Fact]
    public void TheResultRingsMeansStandClearOfItsNodeDiscs()
    {
        var touching = Built(SceneName.GAME, test =>
        {
            // On the result panel, hidden until a play ends.
            var view = Built<TimingAnalysisView>(test);
            var ring = view.ring.RectTransform.WorldRect;
            var nodeRadius = ring.Width * 0.5f * TimingRing.NODE_SHARE;
            var discs = Enumerable.Range(0, view.nodeTexts.Length)
                .Select(n => ring.Center + TimingRing.NodeDirection(n) * (ring.Width * 0.5f - nodeRadius))
                .Select(c => new RectF(c.X - nodeRadius, c.Y - nodeRadius, nodeRadius * 2f, nodeRadius * 2f))
                .ToList();

            return view.nodeTexts
                .SelectMany((t, n) => discs.Select((d, m) => (n, m, Overlap: RectF.Intersect(t.RectTransform.WorldRect, d))))
                .Where(x => x.Overlap.Width > 0f && x.Overlap.Height > 0f)
                .Select(x => $"node {x.n}'s mean over disc {x.m}")
                .ToList();
        });

        Assert.Empty(touching);
    }

    // Texts at the least readable size crowd the result panel: each of its pieces keeps a place of
    // its own inside the window. Why the mean is not offered stands where the button would.
    [Fact]
    public void TheResultPanelsPiecesOverlapNothingAndStayInsideTheWindow()
    {
        string[] sharingTheButtonsPlace = ["WhyNotText", "UseMeanButton", "UseMeanText"];
        var (outside, overlapping) = Built(SceneName.GAME, test =>
        {
            var grade = Built<GradeManager>(test);
            var panel = grade.gradePanel.Transform;
            var timing = grade.timingView.Transform;
            var pieces = panel.Children.Where(c => c != timing).Concat(timing.Children).Select(c => c.GameObject).ToList();
            var window = panel.GameObject.RectTransform.WorldRect;

            var outside = pieces
                .Select(c => (c.Name, Rect: c.RectTransform.WorldRect))
                .Where(c => c.Rect.X < window.X || c.Rect.Y < window.Y || c.Rect.X + c.Rect.Width > window.X + window.Width || c.Rect.Y + c.Rect.Height > window.Y + window.Height)
                .Select(c => c.Name);
            var overlapping = pieces
                .SelectMany((a, i) => pieces.Skip(i + 1).Select(b => (a, b)))
                .Where(x => !(sharingTheButtonsPlace.Contains(x.a.Name) && sharingTheButtonsPlace.Contains(x.b.Name)))
                .Where(x => RectF.Intersect(x.a.RectTransform.WorldRect, x.b.RectTransform.WorldRect) is { Width: > 0f, Height: > 0f })
                .Select(x => $"{x.a.Name} over {x.b.Name}");
            return (string.Join("\n", outside), string.Join("\n", overlapping));
        });

        Assert.Equal("", outside);
        Assert.Equal("", overlapping);
    }

    [Fact]
    public void TheCarouselsCellsBesideTheMiddleOneKeepTheirTextsReadable()
    {
        using var rig = new SelectSceneRig();
        rig.ToSongs(YEAR_2021);

        // The cells faded out at the carousel's ends show nothing.
        var shown = rig.ShownCells().Where(c => c.GetComponent<CanvasGroup>()!.Alpha > 0f).ToList();
        var labels = shown.SelectMany(c => new[] { c._txtName, c._lockedText, c._unlockWayText }).ToList();

        Assert.True(shown.Count >= 3, $"only {shown.Count} cells shown");
        Assert.Equal("", TooSmall(labels));
    }
}
