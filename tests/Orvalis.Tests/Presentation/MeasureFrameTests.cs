/*
 * Moves the judge frame and the guide frame along a ring of six nodes by writing the clock's
 * gosaTime and then calling their update. Frame analyses a chart text at 120 BPM, gives it a clock
 * of its own and adds the wanted frame over the shared nodes. JudgeFrame also starts the frame
 * with callbacks that note each event with the current step. The tests compare those events, and
 * the places the frames reach, with the expected ones.
 */
using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Presentation;

/// <summary>The judge frame and the guide frame travelling a chart on a clock set by hand.</summary>
public sealed class MeasureFrameTests : IDisposable
{
    private readonly TestEngine test = new();
    private readonly List<(string Event, int Step)> events = new();
    private GameObject[] nodes = [];
    /// <summary>
    /// The loop index of the running test, kept in a field so that the callbacks can read it at the
    /// moment they fire.
    /// </summary>
    private int step;

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Neighbouring nodes differ in both coordinates, so a frame on the wrong node or the wrong
    /// stretch shows up in the distance.
    /// </summary>
    private static Vector2 Node(int n) => new(10f * n, 100f - n);

    private T Frame<T>(string chart, out FumenData fumen, out GameAudioTimer clock) where T : MeasureFrame, new()
    {
        // Only the first call in a test loads the scene. A second frame reuses the nodes, so that
        // both travel the same ring.
        if (nodes.Length == 0)
        {
            test.Load("Frames", () => nodes = Enumerable.Range(0, 6).Select(n =>
            {
                var node = new GameObject("Node" + n);
                node.Transform.Position = new Vector3(Node(n), 0f);
                return node;
            }).ToArray());
        }

        fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(chart, 120f, 0f));
        clock = new GameAudioTimer(fumen, AudioManager.Instance, Time.Frame, 0f);
        var frame = new GameObject(typeof(T).Name).AddComponent<T>();
        frame.nodeTransforms = nodes;
        return frame;
    }

    private JudgeFrame JudgeFrame(string chart, out GameAudioTimer clock)
    {
        var frame = Frame<JudgeFrame>(chart, out var fumen, out clock);
        frame.GameStart(fumen, clock, () => events.Add(("start", step)), () => events.Add(("empty", step)), () => events.Add(("end", step)));
        return frame;
    }

    private static Vector2 At(MeasureFrame frame) => new(frame.Transform.Position.X, frame.Transform.Position.Y);

    public static TheoryData<float[], string[]> ClockRuns() => new()
    {
        // The clock at each step, and the events with the step that raised them. A chart text
        // without measures leaves the three lead-in measures, from -6 s to 0 s.
        { [-5f, -4f, -3f, -2f, -1f, 0f, 1f, 2f], ["start 3", "empty 5", "end 5"] },

        // A jump past the end: one measure per step, each event once.
        { [10f, 10f, 10f, 10f, 10f], ["start 1", "empty 2", "end 2"] },
    };

    /// <summary>
    /// In the first run the start text comes at -2 s, where the last lead-in measure begins, and
    /// the play ends at 0 s. In the second the clock is past everything from step 0, yet the start
    /// still waits for step 1 and the end for step 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockRuns))]
    public void TheJudgeFrameShowsTheStartTextThenClearsItAndEndsThePlayOnce(float[] times, string[] expected)
    {
        var frame = JudgeFrame("", out var clock);

        for (step = 0; step < times.Length; step++)
        {
            clock.gosaTime = times[step];
            frame.JFUpdate();
        }

        Assert.Equal(expected, events.Select(e => $"{e.Event} {e.Step}"));
        // The full name is needed because the method JudgeFrame of this class hides the type here.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, Orvalis.InGame.JudgeFrame.GAME_END_LOG));
        // Three lead-in measures from node 3 pass nodes 4 and 5 and finish on node 0.
        Assert.Equal(Node(0), At(frame));
    }

    /// <summary>
    /// A measure lasts 2 s here, so -5 s is halfway through the one begun at -6 s, between nodes 3
    /// and 4: 3.5. At -3.5 s the clock alone would give 4.25, but a single update goes no further
    /// than node 4.
    /// </summary>
    [Theory]
    [InlineData(-6f, 3)]
    [InlineData(-5f, 3.5f)]
    [InlineData(-4f, 4)]
    // Half a measure late, the frame first finishes the measure it was in, on that measure's end node.
    [InlineData(-3.5f, 4f)]
    public void DuringAMeasureTheFrameRunsStraightFromItsStartNodeToItsEndNode(float time, float nodeAlongTheRing)
    {
        var frame = JudgeFrame("", out var clock);
        clock.gosaTime = time;

        frame.JFUpdate();

        var from = (int)MathF.Floor(nodeAlongTheRing);
        var expected = Vector2.Lerp(Node(from), Node((from + 1) % 6), nodeAlongTheRing - from);
        Assert.True(Vector2.Distance(expected, At(frame)) < 1e-4f, $"{At(frame)} is not {expected}");
    }

    [Fact]
    public void TheGuideFrameStandsWhereTheJudgeFrameWillBeOneAndAHalfSecondsLater()
    {
        const string CHART = "1,\n#CROSS_CW\n1,\n1,\n1,\n";
        var judge = JudgeFrame(CHART, out var judgeClock);
        var guide = Frame<GuideFrame>(CHART, out var fumen, out var guideClock);
        guide.GuideStart(fumen, guideClock);

        // Small steps matter, since an update finishes one measure at most and a frame would fall
        // behind after a jump. The judge clock starts at -4.5 s, still inside the first measure,
        // and ends near 7.5 s, before the chart's four measures run out at 8 s.
        for (var t = -6f; t < 6f; t += 1f / 60f)
        {
            guideClock.gosaTime = t;
            judgeClock.gosaTime = t + NotesModel.APPEAR_AHEAD;
            guide.GuideUpdate();
            judge.JFUpdate();
            Assert.True(Vector2.Distance(At(judge), At(guide)) < 1e-3f, $"at {t} s the guide is at {At(guide)}, the judge frame 1.5 s later at {At(judge)}");
        }
    }
}
