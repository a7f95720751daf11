using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// "play ...": one play through the game scene, exactly as a player's: a song of the catalogue (its
/// result recorded like a real play) or a chart author's chart (recorded nowhere), by the automatic
/// player, a replay or the player's own hands, in the window or headless on a simulated clock.
/// It prints the judgement counts, the score and the rank.
/// </summary>
public static class PlayCommand
{
    // Loading (bundles, decoding) waits on workers; this long without the play starting is a hang, not a slow disk.
    private const double START_TIMEOUT_SECONDS = 60;

    // After the last measure the result sequence takes about two seconds; a play never runs this far
    // past its music, nor its result this far past its end.
    private const double END_MARGIN_SECONDS = 30;

    /// <summary>
    /// Why a headless play was cut: {0} the game seconds it ran from its start, {1} the music's length,
    /// {2} the play's clock when cut, {3} the chart's end on that clock (seconds).
    /// </summary>
    public const string CUT_MESSAGE = "the play was cut after {0} s of game time: its music of {1} s was long over, and its clock at {2} s had not reached the chart's end at {3} s";

    /// <summary>Runs the command; <paramref name="window"/> hosts a play that is not headless (none: only headless plays).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, IPlayHost? window = null)
    {
        var options = PlayOptions.Parse(args, out var problem);
        if (options is null)
        {
            error.WriteLine($"play: {problem}");
            error.WriteLine(PlayOptions.USAGE);
            return 2;
        }

        if (!options.Headless && window is null)
        {
            error.WriteLine("play: this build has no window; use --headless");
            return 2;
        }

        var play = new Play(options);
        if (play.Prepare() is { } refusal)
        {
            error.WriteLine($"play: {refusal}");
            return 1;
        }

        foreach (var warning in play.Warnings)
        {
            error.WriteLine($"play: warning: {warning}");
        }

        var host = options.Headless ? new HeadlessHost(play.Fps, play.NextStep, play.NextEventAt) : window!;
        var code = host.Run(null, play.Setup, () => play.IsOver, options.Screenshot);
        if (play.Failure is { } failure)
        {
            error.WriteLine($"play: {failure}");
            return 1;
        }

        if (play.Score is null)
        {
            error.WriteLine(code == 0 ? "play: the play was left before its end" : "play: the play could not be run");
            return code == 0 ? 1 : code;
        }

        output.Write(options.Json ? play.ToJson() : play.ToText());
        return 0;
    }

    /// <summary>Hosts the engine of a play: makes it, hands it to <c>setup</c>, and runs frames until <c>isOver</c>.</summary>
    public interface IPlayHost
    {
        /// <param name="input">The input the play reads in place of the host's own, for a replay; none for the player's hands.</param>
        /// <returns>0 when the frames ran until the play was over or the player closed it, else the host's exit code.</returns>
        /// <param name="screenshot">Where the last frame is saved as a PNG, for a window; none for no picture.</param>
        int Run(ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot);
    }

    /// <summary>
    /// A headless engine on a simulated clock of one frame of <c>fps</c> a step, as fast as the
    /// machine allows; <c>step</c> may shorten a step, given the frame's length. While the engine
    /// asks for input steps, they run on every whole millisecond of its clock between the frames,
    /// and once more at each time <c>eventAt</c> gives that comes sooner (just past a replay's event), so
    /// a play timed to 1 ms is judged alike at any frame rate, and a replay at the clock it was recorded at.
    /// </summary>
    private sealed class HeadlessHost(int fps, Func<double, double> step, Func<double?> eventAt) : IPlayHost
    {
        public int Run(ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot)
        {
            var frame = 1.0 / fps;
            var clock = new ManualClock();
            using var engine = new Engine(clock, new NullRenderer(DesignView.WIDTH, DesignView.HEIGHT), input ?? new ScriptedInput());
            setup(engine);
            var inputSteps = 1L;
            while (!isOver())
            {
                var end = clock.Seconds + step(frame);
                if (engine.InputStep is not null)
                {
                    inputSteps = Math.Max(inputSteps, (long)Math.Floor(clock.Seconds / Engine.INPUT_STEP_SECONDS) + 1);
                    while (engine.InputStep is not null)
                    {
                        var at = inputSteps * Engine.INPUT_STEP_SECONDS;
                        var land = eventAt() ?? double.PositiveInfinity;
                        var landing = land > clock.Seconds && land < at;
                        if (landing)
                        {
                            at = land;
                        }

                        if (at >= end)
                        {
                            break;
                        }

                        if (!landing)
                        {
                            inputSteps++;
                        }

                        clock.Seconds = at;
                        engine.StepInput();
                    }
                }

                clock.Seconds = end;
                engine.Step();
            }

            return 0;
        }
    }

    private sealed class Play(PlayOptions options)
    {
        private readonly List<(float Time, int Note, NoteType Type, JudgeResultType Result)> events = new();
        private Replay? replay;
        private ChartSource? chart;
        private GameUpdater? driver;
        private long frames;

        // A headless play that has not reached its end by either is cut: its clock would never get
        // there. One in a window is the player's to pause as long as they like.
        private double cutAt = double.PositiveInfinity;
        private long cutAfterFrames = long.MaxValue;
        private bool ended;
        private double playStartedAt;

        // Past this many frames the result is overdue.
        private long maxFrames = long.MaxValue;
        private DateTime startedLoading;
        private DateTime? overdueSince;
        private bool started;

        /// <summary>The frame rate of a headless play: the one asked for, else the replay's, else the default.</summary>
        public int Fps => options.FpsGiven || replay?.Fps is null ? options.Fps : replay.Fps.Value;

        /// <summary>What was asked for that differs from how the replay was played.</summary>
        public List<string> Warnings { get; } = new();

        private int? SongId => options.SongId ?? (options.ChartFile is null ? replay?.SongId : null);

        private Difficulty Difficulty => options.SongId is null && options.ChartFile is null && replay is not null ? replay.Difficulty : options.Difficulty;

        // The rate the song plays at: a replay's own, else the one asked for.
        private float rate => replay?.Rate ?? options.Rate;

        public GameScoreModel? Score { get; private set; }

        public string? Failure { get; private set; }

        // Over once the result sequence has run to its end, the panel shown with the curtain open.
        public bool IsOver => (Score is not null && driver!.ResultSequenceTask is { IsCompleted: true }) || Failure is not null || CheckStuck();

        /// <summary>Everything that can be refused before a frame runs: the replay, the chart and its music; why not, or null.</summary>
        public string? Prepare()
        {
            if (options.ReplayFile is { } file)
            {
                try
                {
                    replay = ReplayStore.Read(ReplayStore.Locate(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"cannot read {file}: {e.Message}";
                }
                catch (ReplayFormatException e)
                {
                    return $"{file}: {e.Message}";
                }

                if (options.SongId is { } song && (replay.SongId != song || replay.Difficulty != options.Difficulty))
                {
                    return $"{file} is a replay of song {replay.SongId} {replay.Difficulty}, not of song {song} {options.Difficulty}";
                }

                if (options.SongId is null && options.ChartFile is null && replay.SongId == ReplayStore.CHART_SONG_ID)
                {
                    return $"{file} is a replay of a chart of your own: give the chart with --chart FILE --bpm B";
                }

                if (options.Headless && options.FpsGiven && replay.Fps is { } recorded && recorded != options.Fps)
                {
                    Warnings.Add($"{file} was played at {recorded} frames a second, not {options.Fps}: its judgements may differ");
                }
                else if (!options.Headless && replay.Fps is { } rate && SaveManager.LoadGameSettingOrDefaults().flamelate is var window && rate != window)
                {
                    Warnings.Add($"{file} was played at {rate} frames a second, the window runs at {window}: its judgements may differ");
                }

                if (options.Precision is { } asked && asked != (replay.Precision ?? InputPrecision.Frame))
                {
                    Warnings.Add($"{file} was timed to {(replay.Precision ?? InputPrecision.Frame).ToText()}, this play to {asked.ToText()}: its judgements may differ");
                }
            }

            if (options.ChartFile is { } chartFile)
            {
                string text;
                try
                {
                    text = ChartFile.ReadText(chartFile);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"cannot read {chartFile}: {e.Message}";
                }

                // A chart author's mistake is named by its line before anything is built.
                try
                {
                    new FumenAnalyzer().Analyze(ChartSource.ForText(text, options.Bpm, options.Offset), section: options.Section);
                }
                catch (Exception e) when (e is ChartFormatException or ChartSectionException)
                {
                    return $"{chartFile}: {e.Message}";
                }

                AudioClip? music = null;
                if (options.MusicFile is { } musicFile)
                {
                    try
                    {
                        music = AudioDecoder.DecodeFile(musicFile);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioDecodeException)
                    {
                        return $"cannot play {musicFile}: {e.Message}";
                    }
                }

                chart = new ChartSource(options.Bpm, options.Offset, [text], _ => Task.FromResult(music));
            }

            return null;
        }

        public void Setup(Engine engine)
        {
            startedLoading = DateTime.UtcNow;
            if (chart is not null)
            {
                var name = Path.GetFileNameWithoutExtension(options.ChartFile!);
                var song = new SelectItemData { itemId = ReplayStore.CHART_SONG_ID, itemName = name, itemNameEN = name, itemBPM = options.Bpm, itemOffset = options.Offset };
                OrvalisGame.StartChart(engine, song, chart, autoPlay: options.Auto);
            }
            else if (OrvalisGame.StartSong(engine, SongId!.Value, Difficulty, options.Auto) is { } refusal)
            {
                Failure = refusal;
                return;
            }

            // A play in the window is the player's like any other and keeps its replay; a headless one
            // and a replay played again do not.
            var agent = MapAgent.Instance;
            agent.replay = replay;
            agent.isRecordReplay = !options.Headless && replay is null;
            agent.frameRate = options.Headless ? Fps : null;
            agent.inputPrecision = options.Precision;
            agent.practiceRate = options.Rate;
            agent.practiceSection = options.Section;
        }

        /// <summary>
        /// The next headless step: a frame, or less when the replay's next event comes sooner, so that
        /// the event is seen at the clock it was recorded at (a window's frames fall anywhere).
        /// </summary>
        public double NextStep(double frame)
        {
            // Input timed to 1 ms is stepped on the millisecond by the host: nothing to land on.
            if (driver?.replayPlayer is not { NextTime: { } next } || driver.audioTimer is not { } clock || !started
                || driver.precision == InputPrecision.Millisecond)
            {
                return frame;
            }

            var now = clock.AudioOffsettedTime;

            // A clock that did not move on with the last short step (the music has ended, or stands
            // in a pause) would take short steps for ever; whole frames carry the play on instead.
            if (landedAt is { } previous && now <= previous)
            {
                landedAt = null;
                return frame;
            }

            var gap = next - now;
            var step = gap + PAST_EVENT_SECONDS;
            if (gap > 0 && step < frame)
            {
                landedAt = now;
                return step;
            }

            landedAt = null;
            return frame;
        }

        // A step lands this far past a replay's event: the music's position moves by whole samples.
        private const double PAST_EVENT_SECONDS = 2.0 / AudioSystem.OUTPUT_RATE;

        // The clock when the last step was shortened to land on an event; none after a whole frame.
        private float? landedAt;

        /// <summary>
        /// For a replay: the engine time at which a step lands just past the replay's next event, so that
        /// it is seen at the clock it was recorded at; none when there is no event to come. The play's
        /// clock runs with the engine's from its last step.
        /// </summary>
        public double? NextEventAt()
        {
            if (driver?.replayPlayer is not { NextTime: { } next } || driver.audioTimer is not { } clock || !started)
            {
                return null;
            }

            // An event already due waits for the next step (the clock stands still in a pause or past the music's end).
            var gap = next - clock.AudioOffsettedTime;
            return gap > 0 ? clock.AdvancedAt + gap + PAST_EVENT_SECONDS : null;
        }

        // Called between frames: finds the scene's driver once it is loaded and follows its play.
        private bool CheckStuck()
        {
            frames++;
            if (driver is null)
            {
                driver = GameObject.FindFirstObjectByType<GameUpdater>();
                if (driver is not null)
                {
                    Follow(driver);
                }
            }

            if (!started)
            {
                if (driver is not null && driver.StartSequenceTask.IsFaulted)
                {
                    var fault = driver.StartSequenceTask.Exception!.InnerException!;
                    Failure = fault is ReplayFormatException ? $"{options.ReplayFile}: {fault.Message}" : fault.Message;
                }
                else if (driver is not null && SceneManager.ActiveSceneName != Constant.SceneName.GAME)
                {
                    Failure = driver.Refusal ?? "the game scene gave the play up (see the log)";
                }
                else if ((DateTime.UtcNow - startedLoading).TotalSeconds > START_TIMEOUT_SECONDS)
                {
                    Failure = $"the play did not start within {START_TIMEOUT_SECONDS} s";
                }
                else
                {
                    // Bundles open and music decodes on workers meanwhile.
                    Thread.Sleep(1);
                }
            }
            else if (options.Headless && !ended && (Time.NowDouble > cutAt || frames > cutAfterFrames))
            {
                var clock = driver!.audioTimer!;
                Failure = string.Format(CultureInfo.InvariantCulture, CUT_MESSAGE, Seconds((float)(Time.NowDouble - playStartedAt)),
                    Seconds(AudioManager.Instance.BGM_game?.Length ?? 0f), Seconds(clock.AudioOffsettedTime), Seconds(driver.fumenData!.EndTime));
            }
            else if (frames > maxFrames)
            {
                // The result waits on workers too (the jacket decodes, the grades save), which a
                // headless clock outruns: the margin must also pass in real time before it counts.
                overdueSince ??= DateTime.UtcNow;
                if ((DateTime.UtcNow - overdueSince.Value).TotalSeconds > END_MARGIN_SECONDS)
                {
                    Failure = $"the play did not show its result within {END_MARGIN_SECONDS} s after its last measure";
                }
                else
                {
                    Thread.Sleep(1);
                }
            }

            return Failure is not null;
        }

        private void Follow(GameUpdater game)
        {
            game.onPlayStarted += () =>
            {
                started = true;

                // Whatever the chart and the replay say, the clock runs through the count-in and then
                // with the music; past the music's end it goes on with the frame clock, so a chart a
                // little longer still ends. A step lands just past each of a replay's events besides.
                playStartedAt = Time.NowDouble;
                // The count-in and the music last their song time over the rate in game time.
                var seconds = (Math.Max(0.0, -game.fumenData!.MeasureStartTimes[0]) + (AudioManager.Instance.BGM_game?.Length ?? 0f)) / rate + END_MARGIN_SECONDS;
                cutAt = playStartedAt + seconds;
                cutAfterFrames = frames + (long)Math.Ceiling(seconds * Fps) + (replay?.Events.Count ?? 0);
                game.judgementer!.NoteJudged += (note, type, result) => events.Add((game.audioTimer!.AudioOffsettedTime, note, type, result));
            };
            game.onPlayEnded += () =>
            {
                ended = true;
                maxFrames = frames + (long)Math.Ceiling(END_MARGIN_SECONDS * Fps);
            };
            game.onResultShown += score => Score = score;
        }

        public string ToText()
        {
            var inv = CultureInfo.InvariantCulture;
            var text = new StringBuilder();
            if (options.Events)
            {
                foreach (var (time, note, type, result) in events)
                {
                    text.AppendLine(inv, $"{Seconds(time)} {note} {type} {result}");
                }
            }

            var counts = Score!.judgeCountDictionary;
            text.AppendLine(inv, $"GREAT {counts[JudgeResultType.GREAT]}  NICE {counts[JudgeResultType.NICE]}  BAD {counts[JudgeResultType.BAD]}  MISS {counts[JudgeResultType.MISS]}");
            var section = driver!.fumenData!.Section is { } part ? $"  section {part.From} {part.To}" : "";
            text.AppendLine(inv, $"score {Score.currentScore}  rank {Score.playRank}{(rate == 1f ? "" : $"  rate {rate:0.00}")}{section}");
            return text.ToString();
        }

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
            {
                var counts = Score!.judgeCountDictionary;
                json.WriteStartObject();
                json.WriteNumber("score", Score.currentScore);
                json.WriteString("rank", Score.playRank.ToString());
                json.WriteNumber("great", counts[JudgeResultType.GREAT]);
                json.WriteNumber("nice", counts[JudgeResultType.NICE]);
                json.WriteNumber("bad", counts[JudgeResultType.BAD]);
                json.WriteNumber("miss", counts[JudgeResultType.MISS]);
                json.WriteNumber("bestCombo", Score.bestCombo);
                json.WriteNumber("rate", rate);
                if (driver!.fumenData!.Section is { } section)
                {
                    json.WriteStartArray("section");
                    json.WriteNumberValue(section.From);
                    json.WriteNumberValue(section.To);
                    json.WriteEndArray();
                }

                var analysis = driver!.analysis!;
                WriteNumberOrNull(json, "meanErrorMs", analysis.MeanMs);
                WriteNumberOrNull(json, "spreadMs", analysis.SpreadMs);
                json.WriteNumber("early", analysis.Early);
                json.WriteNumber("late", analysis.Late);
                if (options.Events)
                {
                    json.WriteStartArray("events");
                    foreach (var (time, note, type, result) in events)
                    {
                        json.WriteStartObject();
                        json.WritePropertyName("time");
                        json.WriteRawValue(Seconds(time));
                        json.WriteNumber("note", note);
                        json.WriteString("type", type.ToString());
                        json.WriteString("result", result.ToString());
                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.ToArray()) + Environment.NewLine;
        }

        private static void WriteNumberOrNull(Utf8JsonWriter json, string name, float? value)
        {
            if (value is { } number)
            {
                json.WriteNumber(name, MathF.Round(number, 3));
            }
            else
            {
                json.WriteNull(name);
            }
        }

        // The shortest text that reads back as the same single-precision value.
        private static string Seconds(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    }
}
