/*
 * Checks how the note view places, orders, animates and hides its note objects as the note model
 * changes their states. Start loads a scene with six nodes and the note templates, analyses the
 * chart, and joins view, clock and model through GameStart. From then on the tests mostly change
 * states on the model and the view follows. Animations advance only when the test engine steps, so
 * a test that does not step sees just what the view did at once. ShapeColours stands in as a
 * renderer to collect the colours a note draws.
 */
using System.Numerics;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Presentation;

/// <summary>The note view over the game scene's own note templates, its note model driven by hand.</summary>
public sealed class NotesViewTests : IDisposable
{
    private readonly TestEngine test = new();
    private NotesView view = null!;
    private NotesModel model = null!;
    private FumenData fumen = null!;

    public NotesViewTests() => GameSetting.gameSettingValue = new GameSettingValue();

    public void Dispose()
    {
        test.Dispose();
        GameSetting.gameSettingValue = null;
    }

    // Node n stands at (10 n, 100 - n) so every place along a line tells which two nodes it lies between.
    private static Vector2 Node(int n) => new(10f * n, 100f - n);

    /// <summary>
    /// Each test calls this once, before anything else, as it fills view, model and fumen. The
    /// effects flag is written first so that it is settled before the view starts.
    /// </summary>
    private void Start(string chart, bool effects = true)
    {
        GameSetting.gameSettingValue!.isEffect = effects;
        test.Load("Notes", () =>
        {
            // Built inside the scene because the clock made below takes AudioManager.Instance.
            RunWideObjects.BuildAudioManager();
            SceneArt.MainCamera();
            var nodes = Enumerable.Range(0, 6).Select(n =>
            {
                var node = new GameObject("Node" + n);
                node.Transform.Position = new Vector3(Node(n), 0f);
                return node;
            }).ToArray();
            view = new GameObject(nameof(NotesView)).AddComponent<NotesView>();
            // The nodes and templates must be set before GameStart, after which noteObjs holds one
            // object for each note id.
            view.nodeTransforms = nodes;
            view.notesPrefabs = NoteTemplates.All();
        });
        fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(chart, 120f, 0f));
        var clock = new GameAudioTimer(fumen, AudioManager.Instance, Time.Frame, 0f);
        model = new NotesModel(fumen, clock);
        view.GameStart(fumen, clock, model);
    }

    private Animator AnimatorOf(int id) => view.noteObjs[id].GetComponent<Animator>()!;

    /// <summary>
    /// The animator tells its current state only by hash, so the name is found by matching that
    /// hash among the controller's states. Single throws if no state matches or more than one does.
    /// </summary>
    private string StateOf(int id) =>
        AnimatorOf(id).Controller!.States.Single(s => s.Hash == AnimatorOf(id).GetCurrentAnimatorStateInfo(0).ShortNameHash).Name;

    /// <summary>
    /// The digits cut the measure into equal steps and a 0 places no note. "1020" has steps at 0,
    /// 0.25, 0.5 and 0.75 with notes on the first and third, and the last of sixteen digits lies at
    /// 15/16.
    /// </summary>
    public static TheoryData<string, float[]> Measures() => new()
    {
        // The chart's one measure, and where along it (0 its start node, 1 its end node) each note lies.
        { "1020,", [0f, 0.5f] },
        { "1111,", [0f, 0.25f, 0.5f, 0.75f] },
        { "2,", [0f] },
        { "0000000000000001,", [15f / 16f] },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void NotesLieAlongTheirMeasureFromItsStartNodeAtEvenSteps(string measure, float[] fractions)
    {
        Start(measure);

        // Measure 3 is the chart's first, after the lead-in.
        var from = Node(fumen.NodeDestinations[3]);
        var to = Node(fumen.NodeDestinations[4]);
        var expected = fractions.Select(t => from + (to - from) * t);
        var placed = view.noteObjs.Select(o => new Vector2(o.Transform.Position.X, o.Transform.Position.Y));
        Assert.Equal(expected, placed, (a, b) => Vector2.Distance(a, b) < 1e-4f);
        // Notes get their places at the start but stay inactive until their APPEAR state.
        Assert.All(view.noteObjs, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void EarlierNotesDrawOverLaterOnesAndHoldBodiesBeneathThemAll()
    {
        // The hold runs across the measure line, so its bodies sit between the other notes in id
        // order. Note 0 gets 1000 and note 1 gets 999, while a body gets -5000 whatever its id.
        Start("1300,\n0041,");

        var orders = view.noteObjs.Select(o => o.GetComponent<Drawable>()!.SortingOrder).ToArray();

        var expected = fumen.NoteTypes.Select((type, id) => type == NoteType.HOLD_MID ? -5000 : 1000 - id);
        Assert.Equal(expected, orders);
        // Without a body in the chart the -5000 case above would go untested.
        Assert.Contains(NoteType.HOLD_MID, fumen.NoteTypes);
    }

    [Fact]
    public void WithEffectsOffAJudgedNoteVanishesAtOnceWhileJudgingAndIdleStillTrigger()
    {
        Start("1100,", effects: false);
        model.ChangeNoteState(0, NoteState.APPEAR);
        model.ChangeNoteState(1, NoteState.APPEAR);
        model.ChangeNoteState(0, NoteState.JUDGING);
        model.ChangeNoteState(1, NoteState.JUDGING);
        // Read before any step, while the triggers are still waiting to be used up by the
        // animator. Judging note 1 takes the judging look from note 0, which is why note 0 has its
        // idle trigger set.
        var judgingSet = AnimatorOf(1).IsTriggerSet(NoteManager.JUDGING_TRIGGER);
        var idleSet = AnimatorOf(0).IsTriggerSet(NoteManager.IDLE_TRIGGER);

        model.ChangeNoteState(0, NoteState.JUDGED_SUCCESS);
        model.ChangeNoteState(1, NoteState.PASSED);

        Assert.True(judgingSet);
        Assert.True(idleSet);
        // No frame has been stepped, so the view itself switched the notes off and no animation
        // had to finish first.
        Assert.Equal([false, false], view.noteObjs.Select(o => o.ActiveSelf));
        Assert.False(AnimatorOf(0).IsTriggerSet(NoteManager.JUDGED_TRIGGER));
        Assert.False(AnimatorOf(1).IsTriggerSet(NoteManager.DISAPPEAR_TRIGGER));
        // With no step run, this size cannot have been reached through an appearance animation.
        Assert.Equal(new Vector3(NoteManager.NOTE_SCALE, NoteManager.NOTE_SCALE, 1f), view.noteObjs[0].Transform.LocalScale);
    }

    [Theory]
    [InlineData(NoteState.JUDGED_SUCCESS, NoteTemplates.JUDGED_STATE)]
    [InlineData(NoteState.PASSED, NoteTemplates.DISAPPEAR_STATE)]
    public void WithEffectsOnAFinishedNotePlaysItsEndAndThenHidesItself(NoteState end, string animation)
    {
        Start("1,");
        model.ChangeNoteState(0, NoteState.APPEAR);
        // Gives the appearance time to finish, so that the end animation starts from a note at
        // rest.
        test.StepSeconds(0.5);

        model.ChangeNoteState(0, end);
        test.Step();
        // Taken one step after the end state, while the note must still be active for its
        // animation to be seen. Half a second later it is hidden.
        var playing = (StateOf(0), view.noteObjs[0].ActiveSelf);
        test.StepSeconds(0.5);

        Assert.Equal((animation, true), playing);
        Assert.False(view.noteObjs[0].ActiveSelf);
    }

    // A note lost unhit (gone by, or its hold failed) shows as its own shape in the MISS word's
    // colour the frame it is lost, and is gone once the flash is over; a hit note bursts in its own.
    [Theory]
    [InlineData("1,", 0, NoteState.PASSED, true)]
    [InlineData("2,", 0, NoteState.PASSED, true)]
    [InlineData("3004,", 3, NoteState.JUDGED_FAILURE, true)]
    [InlineData("1,", 0, NoteState.JUDGED_SUCCESS, false)]
    public void ALostNoteFlashesInTheMissColourAndIsGoneWhenTheFlashIsOver(string chart, int drawnNote, NoteState end, bool missColoured)
    {
        Start(chart);
        // Every note is made to appear, since in the hold row the note looked at is not the one
        // whose state is changed.
        for (var id = 0; id < fumen.AllNotesCount; id++)
        {
            model.ChangeNoteState(id, NoteState.APPEAR);
        }

        test.StepSeconds(0.5);
        if (end == NoteState.JUDGED_FAILURE)
        {
            // The hold is failed through its start, note 0, and must carry its other notes with
            // it. "3004" gives the start 0, the bodies 1 and 2 and the end 3, and it is note 3
            // that is drawn.
            model.FailThisHold(0);
        }
        else
        {
            model.ChangeNoteState(0, end);
        }

        test.Step();
        var drawn = new ShapeColours();
        // Drawn by hand into the recorder after a single step, before the flash has had time to
        // end.
        view.noteObjs[drawnNote].GetComponent<NoteSprite>()!.Draw(drawn);
        test.StepSeconds(NoteTemplates.MISS_FLASH_SECONDS);

        // All holds for an empty list too, so without this line a note that drew nothing would
        // pass as MISS coloured.
        Assert.NotEmpty(drawn.Colours);
        Assert.Equal(missColoured, drawn.Colours.All(c => c == NoteSprite.MissColor));
        Assert.False(view.noteObjs[drawnNote].ActiveSelf);
    }

    [Fact]
    public void ANoteThatHasDisappearedIsHiddenAgainWhenItAppears()
    {
        Start("1,");
        model.ChangeNoteState(0, NoteState.APPEAR);
        model.ChangeNoteState(0, NoteState.PASSED);

        // The appear event goes straight to the view with the state PASSED. No step has run since
        // the note passed, so its disappear animation cannot have hidden it yet, and the handler
        // has to do so.
        view.OnAppearNote(0, NoteState.PASSED);

        Assert.False(view.noteObjs[0].ActiveSelf);
    }

    [Fact]
    public void ASecondJudgingEventForTheJudgingNoteChangesNothing()
    {
        Start("11,");
        model.ChangeNoteState(0, NoteState.APPEAR);
        model.ChangeNoteState(1, NoteState.APPEAR);
        model.ChangeNoteState(0, NoteState.JUDGING);
        model.ChangeNoteState(1, NoteState.JUDGING);
        // Both triggers are cleared by hand, so one found set afterwards can only come from the
        // second event.
        AnimatorOf(0).ResetTrigger(NoteManager.IDLE_TRIGGER);
        AnimatorOf(1).ResetTrigger(NoteManager.JUDGING_TRIGGER);

        model.ChangeNoteState(1, NoteState.JUDGING);

        Assert.False(AnimatorOf(1).IsTriggerSet(NoteManager.JUDGING_TRIGGER));
        Assert.False(AnimatorOf(0).IsTriggerSet(NoteManager.IDLE_TRIGGER));
        // The view remembers the note being judged, so that it can send it back to idle when
        // another takes over. A repeated event must leave that id at 1.
        Assert.Equal(1, view.preJudgingNoteId);
    }

    // A note chosen for judging before its time to appear pops in first, then glows.
    [Fact]
    public void ANoteJudgingBeforeItAppearedPlaysItsAppearanceThenTurnsToJudging()
    {
        Start("1,");
        model.ChangeNoteState(0, NoteState.JUDGING);

        model.ChangeNoteState(0, NoteState.APPEAR);
        test.Step();
        var first = StateOf(0);
        // Just over the length of the appearance. The request to judge came before it, and has to
        // last until the appearance is over.
        test.StepSeconds(NoteTemplates.APPEAR_SECONDS + 0.05);

        Assert.Equal(NoteManager.APPEAR_STATE, first);
        Assert.Equal(NoteTemplates.JUDGING_STATE, StateOf(0));
    }

    /// <summary>The colours, alpha aside, of everything a note draws: its shapes and its pictures' tints.</summary>
    private sealed class ShapeColours : IRenderer
    {
        public List<Color> Colours { get; } = new();

        public int ScreenWidth => DesignView.WIDTH;

        public int ScreenHeight => DesignView.HEIGHT;

        public bool GlyphsReady => true;

        public void BeginFrame(Color clear)
        {
        }

        public void EndFrame()
        {
        }

        public void FillRect(RectF rect, Color color) => Add(color);

        public void DrawRectOutline(RectF rect, float thickness, Color color) => Add(color);

        public void FillCircle(Vector2 center, float radius, Color color) => Add(color);

        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => Add(color);

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(color);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(color);

        /// <summary>
        /// A picture's own pixels are not looked at; its tint counts as its colour.
        /// </summary>
        public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => Add(tint);

        public void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false) => Add(color);

        public void PushClip(RectF rect)
        {
        }

        public void PopClip()
        {
        }

        public void Release(Texture texture)
        {
        }

        /// <summary>
        /// Draws with no alpha show nothing and are left out. The rest are stored opaque, so a
        /// shape that is fading still compares equal to the plain colour.
        /// </summary>
        private void Add(Color color)
        {
            if (color.A > 0f)
            {
                Colours.Add(color.WithAlpha(1f));
            }
        }
    }
}
