using System.Globalization;
using System.Numerics;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The game scene: the ring of six nodes, the note templates, the judge and guide frames, the
/// ready text, the judgement word, the score, the pause menu and the result panel, wired to the
/// scene's driver. World layer: notes under the frames; the user interface above them all.
/// </summary>
public static class GameScene
{
    /// <summary>Centre of the ring in world units: a little above the middle, leaving room for the texts below.</summary>
    public static readonly Vector3 RingCentre = new(0f, 0.5f, 0f);

    /// <summary>
    /// Distance from the ring's centre to a node's centre, in world units. HelpPictures scales its
    /// ring picture from this value too, so a change here moves both.
    /// </summary>
    public const float RING_RADIUS = 4.6f;

    /// <summary>
    /// Outer radius of a node, in world units. It equals FrameMarker.JUDGE_HALF_SIZE, so the judge
    /// frame's corners lie on the node's edge; change the two together.
    /// </summary>
    public const float NODE_RADIUS = 0.5f;

    /// <summary>Nodes in a quiet blue: the bright colours belong to the notes.</summary>
    public static readonly Color NodeColor = Color.FromRgb(0x5E6FA8);

    /// <summary>
    /// The sorting orders run from back to front, larger over smaller: ring, path, guide frame,
    /// judge frame, user interface, markers. Keep them ascending when changing a value.
    /// </summary>
    public const int RING_SORTING_ORDER = -900_000;
    /// <summary>
    /// Over the ring, so the lit line covers the side or diagonal it runs along.
    /// </summary>
    public const int PATH_SORTING_ORDER = -850_000;
    public const int GUIDE_SORTING_ORDER = -800_000;
    public const int JUDGE_FRAME_SORTING_ORDER = 5000;
    /// <summary>
    /// Over the judge frame, so the pause shade and the result panel cover the world layer.
    /// </summary>
    public const int UI_SORTING_ORDER = 10_000;

    /// <summary>Over the notes and the user interface: a replay's fingers are over everything they touched.</summary>
    public const int MARKERS_SORTING_ORDER = 20_000;

    public const string BEST_COMBO_JP = "最大コンボ";
    public const string BEST_COMBO_EN = "Best combo";

    /// <summary>The mark of a replay being watched, the same in both languages.</summary>
    public const string REPLAY_MARK_TEXT = "REPLAY";

    private static readonly Color Word = SceneArt.Text;
    private static readonly Color Dim = SceneArt.Dim;
    private static readonly Color PanelFace = SceneArt.PanelFace;

    /// <summary>The colours of the judgement words, by <see cref="JudgeResultType"/> value.</summary>
    public static readonly Color[] ResultColours =
    [
        Color.FromRgb(0xFFD65A), // Great!
        Color.FromRgb(0x7CE38B), // Nice!
        Color.FromRgb(0x6FA8FF), // Bad
        Color.FromRgb(0xA0A6B8), // Miss
    ];

    /// <summary>Builds the scene's own objects; returns the root of its user interface.</summary>
    public static Transform Build()
    {
        var localizer = new GameObject(nameof(Localizer)).AddComponent<Localizer>();
        var texts = new List<GameObject>();

        var nodes = Ring();
        var notesView = new GameObject(nameof(NotesView)).AddComponent<NotesView>();
        notesView.nodeTransforms = nodes;
        notesView.notesPrefabs = NoteTemplates.All();

        var judgeFrame = Frame<JudgeFrame>(nameof(JudgeFrame), nodes, JUDGE_FRAME_SORTING_ORDER, isGuide: false);
        var guideFrame = Frame<GuideFrame>(nameof(GuideFrame), nodes, GUIDE_SORTING_ORDER, isGuide: true);
        var path = new GameObject(nameof(MeasurePath)).AddComponent<MeasurePath>();
        path.judgeFrame = judgeFrame;
        path.SortingOrder = PATH_SORTING_ORDER;

        var root = Ui.Canvas("GameCanvas", UI_SORTING_ORDER).Transform;

        // The ring's centre on the design canvas, where the ready text and the words show.
        var middle = new Vector2(0f, -RingCentre.Y * 100f);
        var ready = Ui.Label(root, "ReadyStartText", "", 120f, Word, Place.Middle(centre: middle, size: new(900f, 160f)));
        var judgement = JudgementWord(root, middle + new Vector2(0f, 150f));

        var scoreCaption = Ui.Label(root, "ScoreCaption", "SCORE", 36f, Dim, Place.TopRight(centre: new(-230f, 80f), size: new(400f, 50f)));
        scoreCaption.Align = TextAlign.Right;
        var score = Ui.Label(root, "ScoreText", "0", 84f, Word, Place.TopRight(centre: new(-230f, 150f), size: new(400f, 100f)));
        score.Align = TextAlign.Right;
        var scoreView = score.GameObject.AddComponent<GameScoreView>();
        scoreView.scoreText = score;

        // The combo under the score, out of the ring's way; the word reads the same in both languages.
        scoreView.comboText = Ui.Label(root, "ComboText", "", 72f, Word, Place.TopRight(centre: new(-230f, 245f), size: new(400f, 86f)));
        scoreView.comboText.Align = TextAlign.Right;
        scoreView.comboCaption = Ui.Label(root, "ComboCaption", "COMBO", 36f, Dim, Place.TopRight(centre: new(-230f, 310f), size: new(400f, 50f)));
        scoreView.comboCaption.Align = TextAlign.Right;

        var menuButton = Ui.Button(root, "GameMenuButton", "||", SceneArt.ButtonFace, Word, Place.TopLeft(centre: new(110f, 120f), size: new(140f, 120f)));
        var caption = Ui.Label(root, "SongCaption", "", 48f, Dim, Place.Bottom(centre: new(0f, -170f), size: new(1000f, 70f))).GameObject.AddComponent<SongCaption>();

        // Under the song's name: what this practice is, and the keys that change it.
        var practice = Ui.Label(root, "PracticeText", "", 40f, SceneArt.Accent, Place.Bottom(centre: new(0f, -80f), size: new(1000f, 110f)));
        practice.GameObject.SetActive(false);

        var menu = PauseMenu(root, texts, out var backGame, out var restart, out var backSelect);
        Ui.Key(backGame, KeyCode.Escape);
        var countIn = Ui.Label(root, "CountInText", "", 320f, Word, Place.Middle(centre: middle, size: new(600f, 360f))).GameObject.AddComponent<ResumeCountIn>();
        countIn.countText = countIn.GetComponent<Label>()!;
        var replayMark = ReplayMark(root, texts);
        var replayMenu = ReplayMenu(root, texts, out var replayResume, out var replayResult, out var replayRestart);
        Ui.Key(replayResume, KeyCode.Escape);
        var grade = ResultPanel(root, texts, out var gradeBack, out var gradeWatch, out var gradePractise);

        var driver = new GameObject(nameof(GameUpdater)).AddComponent<GameUpdater>();
        driver.localizer = localizer;
        driver.gameScoreView = scoreView;
        driver.notesView = notesView;
        driver.judgeFrame = judgeFrame;
        driver.guideFrame = guideFrame;
        driver.judgementView = judgement;
        driver.gradeManager = grade;
        driver.readyStartText = ready;
        driver.gameMenuButton = menuButton;
        driver.menuBackGameButton = backGame;
        driver.menuRestartButton = restart;
        driver.menuBackSelectButton = backSelect;
        driver.gradeBackSelectButton = gradeBack;
        driver.gradeWatchReplayButton = gradeWatch;
        driver.gradePractiseButton = gradePractise;
        driver.practiceText = practice;
        driver.GameMenuPanel = menu;
        driver.resumeCountIn = countIn;
        RetryGauge(root, texts, driver);
        localizer.ltObjs = texts.ToArray();
        driver.replayMark = replayMark;
        driver.ReplayMenuPanel = replayMenu;
        driver.replayMenuResumeButton = replayResume;
        driver.replayMenuResultButton = replayResult;
        driver.replayMenuRestartButton = replayRestart;
        caption.driver = driver;

        var markers = new GameObject(nameof(ReplayMarkers)).AddComponent<ReplayMarkers>();
        markers.driver = driver;
        markers.SortingOrder = MARKERS_SORTING_ORDER;
        return root;
    }

    /// <summary>The retry key's gauge under the pause button, above the ring, with the keys of the play that read it.</summary>
    private static void RetryGauge(Transform root, List<GameObject> texts, GameUpdater driver)
    {
        var gauge = GameObject.CreateUI("RetryGauge", root);
        gauge.RectTransform.Place(Place.TopLeft(centre: new(210f, 260f), size: new(340f, 100f)));
        var g = gauge.Transform;
        var caption = Ui.Label(g, "RetryText", PlayKeys.RETRY_HOLD_JP, 40f, Word, Place.Top(centre: new(0f, 30f), size: new(340f, 60f)));
        SceneArt.Localized(caption, PlayKeys.RETRY_HOLD_JP, PlayKeys.RETRY_HOLD_EN, texts);
        var track = Ui.Panel(g, "RetryTrack", SceneArt.ButtonFace, Place.Top(centre: new(0f, 80f), size: new(320f, 22f)));
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "RetryFill", SceneArt.Accent);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);

        gauge.SetActive(false);

        // On an object of its own: the gauge is hidden most of the time, and a hidden object's components do not run.
        var keys = new GameObject(nameof(PlayKeys)).AddComponent<PlayKeys>();
        keys.driver = driver;
        keys.retryGauge = gauge;
        keys.retryFill = fill.RectTransform;
    }

    /// <summary>The six nodes, node 0 at the top and then clockwise, drawn with the hexagon between them.</summary>
    private static GameObject[] Ring()
    {
        var ring = new GameObject("Ring");
        ring.Transform.Position = RingCentre;
        var look = ring.AddComponent<RingPreview>();
        look.radius = RING_RADIUS;
        look.nodeRadius = NODE_RADIUS;
        look.nodeColor = NodeColor;
        look.showDiagonals = true;
        look.SortingOrder = RING_SORTING_ORDER;
        var nodes = new GameObject[FumenAnalyzer.NODE_COUNT];
        for (var n = 0; n < nodes.Length; n++)
        {
            nodes[n] = new GameObject("Node" + n, ring.Transform);
            // Local to the ring object, whose position is RingCentre: node 0, at the top, lands at
            // world (0, 5.1), which is 0.5 + 4.6. Moving the ring moves its nodes with it.
            nodes[n].Transform.LocalPosition = RingPreview.NodePosition(n, RING_RADIUS);
        }

        return nodes;
    }

    /// <summary>
    /// Makes a frame of either kind: the look and the behaviour T share one object. FrameMarker
    /// draws at that object's position, so moving the object moves the look.
    /// </summary>
    private static T Frame<T>(string name, GameObject[] nodes, int sortingOrder, bool isGuide) where T : MeasureFrame, new()
    {
        var holder = new GameObject(name);
        // Starts on node 0, so the nodes must already be placed when this runs.
        holder.Transform.Position = nodes[0].Transform.Position;
        var marker = holder.AddComponent<FrameMarker>();
        marker.isGuide = isGuide;
        marker.SortingOrder = sortingOrder;
        var frame = holder.AddComponent<T>();
        frame.nodeTransforms = nodes;
        return frame;
    }

    private static JudgementView JudgementWord(Transform root, Vector2 at)
    {
        var label = Ui.Label(root, "JudgeResultText", "", 96f, Word, Place.Middle(centre: at, size: new(700f, 130f)));
        var rect = label.RectTransform;
        void Scale(float s) => rect.LocalScale = new Vector3(s, s, 1f);

        // A pop that settles at full size; the word then stays until the next judgement.
        const float POP_SECONDS = 0.16f;
        var controller = new AnimatorController("JudgeResult");
        controller.AddState("Still", new AnimationClip(0f));
        controller.AddState("UIScalling", new AnimationClip(POP_SECONDS)
            .Bind(new AnimationCurve(new Keyframe(0f, 1.45f, Ease.Out), new Keyframe(POP_SECONDS, 1f)), Scale));
        var animator = label.GameObject.AddComponent<Animator>();
        animator.Controller = controller;

        var view = label.GameObject.AddComponent<JudgementView>();
        view.judgeResultText = label;
        view.resultColors = ResultColours;
        return view;
    }

    private static GameObject PauseMenu(Transform root, List<GameObject> texts, out Button backGame, out Button restart, out Button backSelect) =>
        ThreeButtonMenu(root, texts, "GameMenu", ("ポーズ", "Paused"), out backGame, out restart, out backSelect,
            ("MenuBackGameButton", "ゲームに戻る", "Back to the game"),
            ("MenuRestartButton", "リスタート", "Restart"),
            ("MenuBackSelectButton", "選曲に戻る", "Back to song select"));

    // Between the pause button and the score, where a watcher looks first: this is not the play of the moment.
    private static GameObject ReplayMark(Transform root, List<GameObject> texts)
    {
        var mark = Ui.Label(root, "ReplayMark", REPLAY_MARK_TEXT, 64f, SceneArt.Accent, Place.Top(centre: new(0f, 120f), size: new(340f, 90f)));
        SceneArt.Localized(mark, REPLAY_MARK_TEXT, REPLAY_MARK_TEXT, texts);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    private static GameObject ReplayMenu(Transform root, List<GameObject> texts, out Button resume, out Button result, out Button restart) =>
        ThreeButtonMenu(root, texts, "ReplayMenu", ("リプレイ", "Replay"), out resume, out result, out restart,
            ("ReplayMenuResumeButton", "リプレイに戻る", "Back to the replay"),
            ("ReplayMenuResultButton", "結果に戻る", "Back to the result"),
            ("ReplayMenuRestartButton", "最初から見る", "Restart the replay"));

    // A menu over the dimmed play: its title and three buttons, hidden until it is asked for; its
    // objects are named after it ("GameMenuPanel", "GameMenuBox", "GameMenuTitle").
    private static GameObject ThreeButtonMenu(
        Transform root,
        List<GameObject> texts,
        string name,
        (string Jp, string En) heading,
        out Button first,
        out Button second,
        out Button third,
        (string Name, string Jp, string En) firstButton,
        (string Name, string Jp, string En) secondButton,
        (string Name, string Jp, string En) thirdButton)
    {
        var shade = Ui.FullPanel(root, name + "Panel", Color.FromRgb(0x000000, 0.65f));
        var box = Ui.Panel(shade.Transform, name + "Box", PanelFace, Place.Middle(centre: new(0f, 0f), size: new(760f, 820f)));
        var title = Ui.Label(box.Transform, name + "Title", heading.Jp, 80f, Word, Place.Top(centre: new(0f, 110f), size: new(700f, 110f)));
        SceneArt.Localized(title, heading.Jp, heading.En, texts);
        first = MenuButton(box.Transform, firstButton.Name, 290f, firstButton.Jp, firstButton.En, texts);
        second = MenuButton(box.Transform, secondButton.Name, 470f, secondButton.Jp, secondButton.En, texts);
        third = MenuButton(box.Transform, thirdButton.Name, 650f, thirdButton.Jp, thirdButton.En, texts);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    private static Button MenuButton(Transform box, string name, float y, string jp, string en, List<GameObject> texts)
    {
        var button = Ui.Button(box, name, jp, SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, y), size: new(600f, 140f)));
        var caption = SceneArt.Caption(button);
        caption.FontSize = 56f;
        SceneArt.Localized(caption, jp, en, texts);
        return button;
    }

    public const string PRACTISE_SECTION_JP = "この区間を練習";
    public const string PRACTISE_SECTION_EN = "Practise this section";

    // The result's three ways on, stacked under the timing.
    private const float RESULT_BUTTON_HEIGHT = 100f;
    private const float RESULT_BUTTON_STEP = 120f;
    private const float RESULT_BUTTONS_Y = 1560f;

    public const int BACK_TO_SELECT_ROW = 0;
    public const int PRACTISE_SECTION_ROW = 1;
    public const int WATCH_REPLAY_ROW = 2;

    /// <summary>The centre of the result button in <paramref name="row"/>, from the top of the canvas.</summary>
    public static float ResultButtonY(int row) => RESULT_BUTTONS_Y + (row * RESULT_BUTTON_STEP);

    internal static GradeManager ResultPanel(Transform root, List<GameObject> texts, out Button back, out Button watch, out Button practise)
    {
        var panel = Ui.FullPanel(root, "GradePanel", PanelFace);
        var p = panel.Transform;
        var grade = panel.GameObject.AddComponent<GradeManager>();
        grade.gradePanel = panel.GameObject;
        grade.titleText = Ui.Label(p, "TitleText", "", 68f, Word, Place.Top(centre: new(0f, 120f), size: new(1000f, 100f)));
        grade.difficultyText = Ui.Label(p, "DifficultyText", "", 48f, SceneArt.Accent, Place.Top(centre: new(0f, 200f), size: new(1000f, 60f)));

        grade.jacketImage = Ui.Panel(p, "JacketImage", Color.White, Place.Top(centre: new(-180f, 380f), size: new(240f, 240f)));
        grade.jacketImage.Texture = RunWideObjects.LoadingJacket;
        grade.rankImage = Ui.Panel(p, "RankImage", Color.White, Place.Top(centre: new(180f, 380f), size: new(240f, 240f)));
        grade.rankSprites = RankPictures.All();
        grade.rankText = Ui.Label(grade.rankImage.Transform, "RankText", "", 170f, Word);
        grade.rankText.RectTransform.Stretch();

        Ui.Label(p, "ScoreCaption", "SCORE", 40f, Dim, Place.Top(centre: new(0f, 540f), size: new(300f, 46f)));
        grade.scoreText = Ui.Label(p, "ScoreText", "", 110f, Word, Place.Top(centre: new(0f, 618f), size: new(520f, 110f)));

        // Beside the score's seven digits, clear of them and of the rank above.
        var bestCombo = Ui.Label(p, "BestComboCaption", BEST_COMBO_JP, 34f, Dim, Place.Top(centre: new(400f, 585f), size: new(250f, 44f)));
        SceneArt.Localized(bestCombo, BEST_COMBO_JP, BEST_COMBO_EN, texts);
        grade.bestComboText = Ui.Label(p, "BestComboText", "", 56f, Word, Place.Top(centre: new(400f, 640f), size: new(250f, 66f)));

        // Two columns of counts: GREAT and BAD on the left, NICE and MISS on the right.
        grade.greatText = CountRow(p, "Great", "GREAT", -250f, 715f, ResultColours[0]);
        grade.niceText = CountRow(p, "Nice", "NICE", 250f, 715f, ResultColours[1]);
        grade.badText = CountRow(p, "Bad", "BAD", -250f, 782f, ResultColours[2]);
        grade.missText = CountRow(p, "Miss", "MISS", 250f, 782f, ResultColours[3]);

        grade.timingView = TimingPanel(p, texts);
        grade.clockJumpText = Ui.Label(p, "ClockJumpText", "", 34f, SceneArt.Accent, Place.Top(centre: new(0f, 1464f), size: new(1000f, 44f)));

        back = ResultButton(p, "BackToSelectButton", BACK_TO_SELECT_ROW, 60f, "選曲に戻る", "Back to song select", texts);
        grade.backToSelectButtoon = back;
        practise = ResultButton(p, "PractiseSectionButton", PRACTISE_SECTION_ROW, 52f, PRACTISE_SECTION_JP, PRACTISE_SECTION_EN, texts);
        grade.practiseButton = practise;
        watch = ResultButton(p, "WatchReplayButton", WATCH_REPLAY_ROW, 52f, "リプレイを見る", "Watch replay", texts);
        grade.watchReplayButton = watch;
        panel.GameObject.SetActive(false);
        return grade;
    }

    private static Button ResultButton(Transform panel, string name, int row, float fontSize, string jp, string en, List<GameObject> texts)
    {
        var button = Ui.Button(panel, name, jp, SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, ResultButtonY(row)), size: new(640f, RESULT_BUTTON_HEIGHT)));
        var caption = SceneArt.Caption(button);
        caption.FontSize = fontSize;
        SceneArt.Localized(caption, jp, en, texts);
        return button;
    }

    // The result's small ring of nodes, left of the kinds' means, and its nodes' means.
    private const float RING_CENTRE_X = -300f;
    private const float RING_SIZE = 140f;
    private const float RING_TEXT_GAP = 10f;
    private const float NODE_TEXT_SIZE = SceneArt.MIN_FONT_SIZE;
    private const float NODE_TEXT_WIDTH = 140f;
    private const float NODE_TEXT_HEIGHT = 42f;

    // The row under the ring: "use mean as latency" and what it set, or why it is not offered.
    private const float USE_MEAN_Y = 1390f;
    private const float USE_MEAN_HEIGHT = 90f;

    // The play's timing under the counts: the summary, the histogram of errors with its scale, the
    // ring of nodes with each node's mean, the kinds of note with theirs, and "use mean as latency".
    private static TimingAnalysisView TimingPanel(Transform panel, List<GameObject> texts)
    {
        var box = GameObject.CreateUI("TimingPanel", panel);
        box.RectTransform.Stretch();
        var p = box.Transform;
        var view = box.AddComponent<TimingAnalysisView>();
        view.summaryText = Ui.Label(p, "TimingSummaryText", "", 38f, Word, Place.Top(centre: new(0f, 850f), size: new(1040f, 50f)));

        const float HISTOGRAM_WIDTH = 972f;
        const float SCALE_Y = 1062f;
        var histogram = GameObject.CreateUI("TimingHistogram", p);
        view.histogram = histogram.AddComponent<TimingHistogram>();
        view.histogram.Color = SceneArt.Accent;
        view.histogram.RaycastTarget = false;
        histogram.RectTransform.Place(Place.Top(centre: new(0f, 960f), size: new(HISTOGRAM_WIDTH, 160f)));
        foreach (var (ms, x) in new[] { (PlayAnalysis.HISTOGRAM_MIN_MS, -0.5f), (0f, 0f), (PlayAnalysis.HISTOGRAM_MAX_MS, 0.5f) })
        {
            var scale = Ui.Label(p, "HistogramScale", string.Format(CultureInfo.InvariantCulture, "{0:+0;-0;0}", ms), SceneArt.MIN_FONT_SIZE, Dim, Place.Top(centre: new(x * HISTOGRAM_WIDTH, SCALE_Y), size: new(120f, 42f)));
            scale.Align = x < 0f ? TextAlign.Left : x > 0f ? TextAlign.Right : TextAlign.Center;
            if (x != 0f)
            {
                scale.RectTransform.AnchoredPosition += new Vector2(x < 0f ? 60f : -60f, 0f);
            }
        }

        var early = Ui.Label(p, "HistogramEarly", "早い", SceneArt.MIN_FONT_SIZE, Dim, Place.Top(centre: new(-250f, SCALE_Y), size: new(220f, 42f)));
        SceneArt.Localized(early, "← 早い", "← early", texts);
        var late = Ui.Label(p, "HistogramLate", "遅い", SceneArt.MIN_FONT_SIZE, Dim, Place.Top(centre: new(250f, SCALE_Y), size: new(220f, 42f)));
        SceneArt.Localized(late, "遅い →", "late →", texts);

        // The ring, its nodes' means outside it: over the top and under the bottom node, and
        // beside the others, each a gap clear of its disc, so no text touches a shape.
        var ringCentre = new Vector2(RING_CENTRE_X, 1220f);
        var ring = GameObject.CreateUI("TimingRing", p);
        view.ring = ring.AddComponent<TimingRing>();
        view.ring.RaycastTarget = false;
        ring.RectTransform.Place(Place.Top(centre: ringCentre, size: new(RING_SIZE, RING_SIZE)));
        view.nodeTexts = new Label[FumenAnalyzer.NODE_COUNT];
        var nodeRadius = RING_SIZE * 0.5f * TimingRing.NODE_SHARE;
        var nodeAt = RING_SIZE * 0.5f - nodeRadius;
        for (var node = 0; node < view.nodeTexts.Length; node++)
        {
            var direction = TimingRing.NodeDirection(node);
            var disc = direction * nodeAt;
            var side = MathF.Sign(MathF.Round(direction.X, 3));
            var at = side == 0
                ? ringCentre + new Vector2(0f, MathF.Sign(direction.Y) * (RING_SIZE * 0.5f + RING_TEXT_GAP + NODE_TEXT_HEIGHT * 0.5f))
                : ringCentre + new Vector2(disc.X + side * (nodeRadius + RING_TEXT_GAP + NODE_TEXT_WIDTH * 0.5f), disc.Y);
            var text = Ui.Label(p, "NodeMeanText", "", NODE_TEXT_SIZE, Word, Place.Top(centre: at, size: new(NODE_TEXT_WIDTH, NODE_TEXT_HEIGHT)));
            text.Align = side > 0 ? TextAlign.Left : side < 0 ? TextAlign.Right : TextAlign.Center;
            view.nodeTexts[node] = text;
        }

        view.kindTexts = new Label[PlayAnalysis.KINDS.Length];
        for (var k = 0; k < view.kindTexts.Length; k++)
        {
            var kind = Ui.Label(p, "KindMeanText", "", SceneArt.MIN_FONT_SIZE, Word, Place.Top(centre: new(220f, 1130f + (k * 56f)), size: new(560f, 44f)));
            kind.Align = TextAlign.Left;
            view.kindTexts[k] = kind;
        }

        view.useMeanButton = Ui.Button(p, "UseMeanButton", TimingAnalysisView.USE_MEAN_JP, SceneArt.ButtonFace, Word, Place.Top(centre: new(-250f, USE_MEAN_Y), size: new(460f, USE_MEAN_HEIGHT)));
        view.useMeanButton.OnClick.AddListener(view.UseMean);
        var useCaption = SceneArt.Caption(view.useMeanButton);
        useCaption.FontSize = SceneArt.MIN_FONT_SIZE;
        useCaption.Wrap = true;
        SceneArt.Localized(useCaption, TimingAnalysisView.USE_MEAN_JP, TimingAnalysisView.USE_MEAN_EN, texts);
        view.useMeanText = Ui.Label(p, "UseMeanText", "", SceneArt.MIN_FONT_SIZE, SceneArt.Accent, Place.Top(centre: new(250f, USE_MEAN_Y), size: new(500f, USE_MEAN_HEIGHT)));
        view.useMeanText.Wrap = true;
        view.whyNotText = Ui.Label(p, "WhyNotText", "", SceneArt.MIN_FONT_SIZE, Word, Place.Top(centre: new(0f, USE_MEAN_Y), size: new(1000f, USE_MEAN_HEIGHT)));
        view.whyNotText.Wrap = true;
        return view;
    }

    private static Label CountRow(Transform panel, string name, string caption, float x, float y, Color colour)
    {
        var label = Ui.Label(panel, name + "Caption", caption, 52f, colour, Place.Top(centre: new(x - 100f, y), size: new(220f, 66f)));
        label.Align = TextAlign.Left;
        var count = Ui.Label(panel, name + "Text", "", 52f, Word, Place.Top(centre: new(x + 105f, y), size: new(190f, 66f)));
        count.Align = TextAlign.Right;
        return count;
    }
}
