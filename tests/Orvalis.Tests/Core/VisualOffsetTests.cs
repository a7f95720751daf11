/*
 * Plays one small chart three times, with no visual latency, a positive one and a negative one,
 * and compares the logs. Run wires the clock, notes model, judge, input and the two drawn frames
 * by hand, steps them at 60 steps a second and returns what was judged and what was drawn at each
 * step. The judged log must be identical across the three plays, while the drawn positions must
 * match once shifted by the latency in steps. Because each log entry carries its step number,
 * comparing the lists compares timing as well as outcome.
 */
using System.Numerics;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Core;

/// <summary>The screen's latency moves what is drawn with the music and nothing that is judged.</summary>
public sealed class VisualOffsetTests : IDisposable
{
    // Taps, flicks, a hold with its mids and a lone tap after it; 15 frames is a quarter second.
    private const string CHART = "1020100030004000,\n1111222200000000,\n3000000040000000,\n1,";
    private const int LATENCY_FRAMES = 15;

    /// <summary>
    /// The setting is static, so each case starts from default values and Dispose clears them again
    /// for whatever runs next.
    /// </summary>
    public VisualOffsetTests() => GameSetting.gameSettingValue = new GameSettingValue();

    public void Dispose() => GameSetting.gameSettingValue = null;

    /// <summary>What one play did, frame by frame: the judged and the drawn.</summary>
    private sealed record Play(List<string> Judged, List<string> Appeared, List<Vector2> Judge, List<Vector2> Guide, int EndFrame);

    private static Play Run(float visualLatencyMs, bool auto)
    {
        using var test = new TestEngine();
        // Filled inside the Load callback, which must have run before the frames below are given
        // the nodes.
        GameObject[] nodes = [];
        test.Load("Play", () =>
        {
            RunWideObjects.BuildAudioManager();
            nodes = Enumerable.Range(0, 6).Select(n =>
            {
                var node = new GameObject("Node" + n);
                // Six nodes, 60 degrees apart on a circle of radius 4: node 0 at (4, 0), node 1 at
                // about (2, 3.46).
                node.Transform.Position = new Vector3(MathF.Cos(n * MathF.PI / 3f) * 4f, MathF.Sin(n * MathF.PI / 3f) * 4f, 0f);
                return node;
            }).ToArray();
        });

        var fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(CHART, 120f, 0f));
        var clock = new GameAudioTimer(fumen, AudioManager.Instance, Time.Frame, 0f, 0f, visualLatencyMs);
        var model = new NotesModel(fumen, clock);
        var judge = new Judgementer(fumen, new GameScoreModel(fumen.ScoreNotesCount), clock, model, CurrentSettings.Value.isSETimingOperation);
        var inputer = new InputManager(judge, AudioManager.Instance, CurrentSettings.Value) { IsAcceptInput = true };
        var player = new AutoPlayer(fumen, inputer, clock);
        var judgeFrame = new GameObject("JudgeFrame").AddComponent<JudgeFrame>();
        var guideFrame = new GameObject("GuideFrame").AddComponent<GuideFrame>();
        judgeFrame.nodeTransforms = nodes;
        guideFrame.nodeTransforms = nodes;

        var frame = 0;
        // Stays -1 while the play runs; the judge frame's last callback sets it to the current
        // step, which ends the loop.
        var end = -1;
        var judged = new List<string>();
        var appeared = new List<string>();
        // The lambdas capture the variable frame, not its value, so each entry gets the step at
        // which its event fired.
        judge.NoteJudged += (id, type, result) => judged.Add($"{frame}: {id} {type} {result}");
        model.onPassedNote += id => judged.Add($"{frame}: passed {id}");
        model.onJudgedFailureNote += id => judged.Add($"{frame}: failed {id}");
        model.onAppearNote += (id, _) => appeared.Add($"{frame}: {id}");
        judgeFrame.GameStart(fumen, clock, () => judged.Add($"{frame}: start"), () => judged.Add($"{frame}: empty"), () => end = frame);
        guideFrame.GuideStart(fumen, clock);

        var judgePath = new List<Vector2>();
        var guidePath = new List<Vector2>();
        // The cap of 1800 steps, 30 s of play, stops a chart that never reports its end from
        // looping for ever. On the step that sets end the body still finishes, so both paths hold
        // an entry for it.
        for (; end < 0 && frame < 60 * 30; frame++)
        {
            // The game's order of a frame; the time from the frame count, so two runs share their clocks exactly.
            clock.gosaTime = -6.5f + frame / 60f;
            // Without the automatic player nothing touches the input, so the play exercises the
            // missed notes.
            if (auto)
            {
                player.APUpdate();
            }

            judge.JudgementerUpdate();

            model.NotesModelUpdate();
            judgeFrame.JFUpdate();
            guideFrame.GuideUpdate();
            judgePath.Add(new Vector2(judgeFrame.Transform.Position.X, judgeFrame.Transform.Position.Y));
            guidePath.Add(new Vector2(guideFrame.Transform.Position.X, guideFrame.Transform.Position.Y));
        }

        return new Play(judged, appeared, judgePath, guidePath, end);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALatencyChangesNoJudgementAndDrawsTheFramesAndTheNotesThatMuchAhead(bool auto)
    {
        var plain = Run(0f, auto);
        // 15 steps * 1000 / 60 is 250 ms, a whole number of steps, so the shifted plays can be
        // compared index by index.
        var ahead = Run(LATENCY_FRAMES * 1000f / 60f, auto);
        var behind = Run(-LATENCY_FRAMES * 1000f / 60f, auto);

        // Guards the comparisons below: two empty logs would be equal too.
        Assert.Contains(plain.Judged, j => j.Contains(auto ? " GREAT" : ": failed ", StringComparison.Ordinal));
        Assert.Equal(plain.Judged, ahead.Judged);
        Assert.Equal(plain.Judged, behind.Judged);
        Assert.Equal((plain.EndFrame, plain.EndFrame), (ahead.EndFrame, behind.EndFrame));

        // The first note shows a quarter second sooner or later; every later one follows on.
        Assert.Equal(Frame(plain.Appeared[0]) - LATENCY_FRAMES, Frame(ahead.Appeared[0]));
        Assert.Equal(Frame(plain.Appeared[0]) + LATENCY_FRAMES, Frame(behind.Appeared[0]));

        // Where the plain play draws a frame at one step, the play drawn ahead drew it fifteen steps sooner.
        var moved = 0;
        // Stops 15 steps short of either end so that both shifted indexes exist: step 15 of the
        // plain play is held against step 0 of the one ahead and step 30 of the one behind.
        for (var f = LATENCY_FRAMES; f < plain.Judge.Count - LATENCY_FRAMES; f++)
        {
            Assert.True(Vector2.Distance(plain.Judge[f], ahead.Judge[f - LATENCY_FRAMES]) < 1e-3f, $"judge frame at step {f}");
            Assert.True(Vector2.Distance(plain.Judge[f], behind.Judge[f + LATENCY_FRAMES]) < 1e-3f, $"judge frame at step {f}");
            Assert.True(Vector2.Distance(plain.Guide[f], ahead.Guide[f - LATENCY_FRAMES]) < 1e-3f, $"guide frame at step {f}");
            // Compares the same step unshifted. A frame that stood still would pass every shifted
            // comparison, so more than half of the steps must show a real difference.
            moved += Vector2.Distance(plain.Judge[f], ahead.Judge[f]) > 1e-2f ? 1 : 0;
        }

        Assert.True(moved > plain.Judge.Count / 2, $"the judge frame moved in only {moved} of {plain.Judge.Count} steps");
    }

    /// <summary>
    /// The number before the first colon: "42: 3" gives 42.
    /// </summary>
    private static int Frame(string entry) => int.Parse(entry[..entry.IndexOf(':')]);
}
