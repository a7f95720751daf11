using System.Numerics;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

/// <summary>
/// A play run as the session alone: no engine, no scene and not the run's sound, but a sound that
/// writes down what it is asked, a frame clock moved by hand and touches at chosen times.
/// </summary>
public sealed class PlaySessionTests
{
    //  t:    0     0.5     1.0        1.5
    //  note  tap   flick   [hold=======]
    private const string CHART = "1000200030004000,";

    // The same measure as chart measure 2 of four, practised alone: counted in from measure 1 at 2 s,
    // its notes 4 s later; the taps around it are neither judged nor counted.
    //  t:    2         4     4.5    5.0       5.5    6         8
    //  bar   |1 count-in|2 tap flick [hold=====]    |3 (gone) |
    private const string SECTION_CHART = "1000100010001000,\n1000100010001000,\n1000200030004000,\n1000100010001000,";
    private static readonly ChartSection SECTION = new(2, 2);
    private const float SECTION_SHIFT = 4f;
    private const float SECTION_COUNT_IN = 2f;

    private const double STEP_SECONDS = 0.001;
    private const float END = 2.5f;

    // A touch taps where it goes down, and moving this far a millisecond later flicks.
    private static readonly Vector2 FLICK_MOVE = new(0f, -80f);

    /// <summary>
    /// Each note's input this late (s of real time), or NaN: not played. The flick is its touch's
    /// move. At a practice rate the song and every input run at the rate, and the judgements and
    /// the score are the same: the windows are what the hands feel.
    /// </summary>
    /// <remarks>A section play of the same measure in a longer chart gives the same, at every rate.</remarks>
    public static TheoryData<string, int, string, float, float, float, float, float, bool> Plays()
    {
        var plays = new TheoryData<string, int, string, float, float, float, float, float, bool>();
        foreach (var rate in new[] { 1f, 0.5f, 1.5f })
        {
            foreach (var section in new[] { false, true })
            {
                plays.Add("4 0 0 0", 1000000, "Tap Flick HoldOn HoldOff HoldEnd", 0f, 0f, 0f, 0f, rate, section);
                plays.Add("2 1 1 0", 749999, "Tap FlickMiss HoldOn HoldOff HoldEnd", 0.06f, -0.12f, 0f, 0f, rate, section);
                plays.Add("3 0 0 1", 750000, "Tap Flick HoldOn HoldFail HoldOff", 0f, 0f, 0f, -0.3f, rate, section);
                plays.Add("0 0 0 4", 0, "HoldOff", float.NaN, float.NaN, float.NaN, float.NaN, rate, section);
            }
        }

        return plays;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void TouchesAtChosenTimesGiveTheirJudgementsSoundsAndScore(string counts, int score, string sounds, float tapLate, float flickLate, float holdLate, float releaseLate, float rate, bool inSection)
    {
        var clock = new ManualClock();
        var audio = new HeardAudio(clock);
        var fumen = inSection
            ? new FumenAnalyzer().Analyze(ChartSource.ForText(SECTION_CHART, 120f, 0f), section: SECTION)
            : new FumenAnalyzer().Analyze(ChartSource.ForText(CHART, 120f, 0f));
        var shift = inSection ? SECTION_SHIFT : 0f;
        var session = new PlaySession(fumen, audio, clock, new GameSettingValue { isSETimingOperation = false }, 0f, 0f, InputPrecision.Frame, isAutoPlay: false, replay: null, rate: rate);
        var hand = new ScriptedInput();
        var script = new List<(float At, Action Do)>();

        // The script runs in the song's time: real seconds are the rate's song seconds.
        Touch(script, shift + 0f + tapLate * rate, () => hand.Down(2, new Vector2(300, 900)), 0.05f * rate, () => hand.Up(2));
        Touch(script, shift + 0.5f + (flickLate - 0.001f) * rate, () => hand.Down(3, new Vector2(400, 900)), 0.001f * rate, () => hand.Move(3, new Vector2(400, 900) + FLICK_MOVE));
        Touch(script, shift + 0.5f + (flickLate + 0.05f) * rate, () => { }, 0f, () => hand.Up(3));
        Touch(script, shift + 1f + holdLate * rate, () => hand.Down(4, new Vector2(500, 900)), 0f, () => { });
        Touch(script, shift + 1.5f + releaseLate * rate, () => hand.Up(4), 0f, () => { });
        script.Sort((a, b) => a.At.CompareTo(b.At));

        var raw = new RawInputState();
        var view = new InputView();
        var next = 0;
        session.BeforeInput = now =>
        {
            for (; next < script.Count && script[next].At <= now; next++)
            {
                script[next].Do();
            }

            raw.Clear();
            hand.Poll(raw);
            view.Read(raw, clock.Seconds);
        };

        session.Start();
        clock.Advance(STEP_SECONDS);
        session.FrameStep(view);
        if (inSection)
        {
            // Counted in from the measure before, the music playing from there.
            Assert.InRange(session.Clock.AudioOffsettedTime, SECTION_COUNT_IN, SECTION_COUNT_IN + 0.01f);
        }

        while (session.Clock.AudioOffsettedTime < shift + END)
        {
            clock.Advance(STEP_SECONDS);
            session.FrameStep(view);
        }

        session.Score.GameEnd();
        var judged = session.Score.judgeCountDictionary;
        Assert.Equal(counts, $"{judged[JudgeResultType.GREAT]} {judged[JudgeResultType.NICE]} {judged[JudgeResultType.BAD]} {judged[JudgeResultType.MISS]}");
        Assert.Equal(score, session.Score.currentScore);
        Assert.Equal(sounds, string.Join(" ", audio.Heard));
    }

    // A touch's press and what follows it, skipped when the note is not played.
    private static void Touch(List<(float, Action)> script, float at, Action press, float after, Action then)
    {
        if (float.IsNaN(at))
        {
            return;
        }

        script.Add((at, press));
        script.Add((at + after, then));
    }

    /// <summary>Music that plays from where it is started by the frame clock or moved to, and sounds written down in order.</summary>
    private sealed class HeardAudio(ManualClock clock) : IPlayAudio
    {
        private double? startedAt;

        public List<string> Heard { get; } = new();

        public float BGMtime => startedAt is { } at ? (float)((clock.Seconds - at) * BGMRate) : 0f;

        public double BGMRate { get; set; } = 1.0;

        public bool IsBGMPlaying => startedAt is not null;

        public AudioClip? BGMClip { get; } = AudioClip.Silence("song", SECTION_SHIFT + END + 1f);

        public void PlayBGMnoloop() => startedAt = clock.Seconds;

        public void TryPouseBGM() => throw new InvalidOperationException("the play never pauses here");

        public void TryUnpouseBGM() => throw new InvalidOperationException("the play never pauses here");

        public void SwitchPouseUnpouseBGM() => throw new InvalidOperationException("the play never pauses here");

        public void PlusBGMtime(float plus) => startedAt = (startedAt ?? clock.Seconds) - (plus / BGMRate);

        public void Shot(PlaySE se) => Heard.Add(se.ToString());

        public void PlayHold() => Heard.Add("HoldOn");

        public void StopHold() => Heard.Add("HoldOff");
    }
}
