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
    /// <summary>The song a chart outside the catalogue is played as; its id is no catalogue song's.</summary>
    public const int CHART_SONG_ID = -1;

    // Loading (bundles, decoding) waits on workers; this long without the play starting is a hang, not a slow disk.
    private const double START_TIMEOUT_SECONDS = 60;

    // After the last measure the result sequence takes about two seconds; a play never runs this far past its chart.
    private const double END_MARGIN_SECONDS = 30;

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

        var host = options.Headless ? new HeadlessHost(options.Fps) : window!;
        var code = host.Run(play.Input, play.Setup, () => play.IsOver, options.Screenshot);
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

    /// <summary>A headless engine on a simulated clock of exactly one frame of <c>fps</c> a step, as fast as the machine allows.</summary>
    private sealed class HeadlessHost(int fps) : IPlayHost
    {
        public int Run(ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot)
        {
            var frame = 1.0 / fps;
            using var engine = new Engine(new ManualClock(), new NullRenderer(DesignView.WIDTH, DesignView.HEIGHT), input ?? new ScriptedInput());
            setup(engine);
            while (!isOver())
            {
                engine.Step(frame);
            }

            return 0;
        }
    }

    private sealed class Play(PlayOptions options)
    {
        private readonly List<(float Time, int Note, NoteType Type, JudgeResultType Result)> events = new();
        private Replay? replay;
        private ReplayPlayer? replayPlayer;
        private ChartSource? chart;
        private GameUpdater? driver;
        private long frames;
        private long maxFrames = long.MaxValue;
        private DateTime startedLoading;
        private DateTime? overdueSince;
        private bool started;

        public ScriptedInput? Input { get; private set; }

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
                    replay = Replay.Parse(File.ReadAllText(file, Encoding.UTF8));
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

                Input = new ScriptedInput();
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
                    new FumenAnalyzer().Analyze(ChartSource.ForText(text, options.Bpm, options.Offset));
                }
                catch (ChartFormatException e)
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
                var song = new SelectItemData { itemId = CHART_SONG_ID, itemName = name, itemNameEN = name, itemBPM = options.Bpm, itemOffset = options.Offset };
                OrvalisGame.StartChart(engine, song, chart, autoPlay: options.Auto);
            }
            else if (OrvalisGame.StartSong(engine, options.SongId!.Value, options.Difficulty, options.Auto) is { } refusal)
            {
                Failure = refusal;
                return;
            }

            if (replay is not null)
            {
                MapAgent.Instance.gosaOffsetOverride = replay.OffsetMilliseconds;
                replayPlayer = new ReplayPlayer(replay, Input!, point => DesignView.DesignToWindow(point, engine.Renderer.ScreenWidth, engine.Renderer.ScreenHeight));
            }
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
                    Failure = driver.StartSequenceTask.Exception!.InnerException!.Message;
                }
                else if (driver is not null && SceneManager.ActiveSceneName != Constant.SceneName.GAME)
                {
                    Failure = "the game scene refused the chart (see the log): it has no notes to play";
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
            else if (frames > maxFrames)
            {
                // The result waits on workers too (the jacket decodes, the grades save), which a
                // headless clock outruns: the margin must also pass in real time before it counts.
                overdueSince ??= DateTime.UtcNow;
                if ((DateTime.UtcNow - overdueSince.Value).TotalSeconds > END_MARGIN_SECONDS)
                {
                    Failure = $"the play did not end within {END_MARGIN_SECONDS} s after its last measure";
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
                maxFrames = frames + (long)((game.fumenData!.EndTime - game.audioTimer!.AudioOffsettedTime + END_MARGIN_SECONDS) * options.Fps);
                game.judgementer!.NoteJudged += (note, type, result) => events.Add((game.audioTimer!.AudioOffsettedTime, note, type, result));
            };
            game.onResultShown += score => Score = score;
            if (replayPlayer is { } player)
            {
                var input = Input!;
                game.beforeInput = clock =>
                {
                    // Touches and keys due by now belong to this frame: the frame's input is read again with them.
                    if (player.ApplyDue(clock))
                    {
                        Platform.Input.BeginFrame(input);
                    }
                };
            }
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
            text.AppendLine(inv, $"score {Score.currentScore}  rank {Score.playRank}");
            return text.ToString();
        }

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, RecordJson.WriterOptions))
            {
                var counts = Score!.judgeCountDictionary;
                json.WriteStartObject();
                json.WriteNumber("score", Score.currentScore);
                json.WriteString("rank", Score.playRank.ToString());
                json.WriteNumber("great", counts[JudgeResultType.GREAT]);
                json.WriteNumber("nice", counts[JudgeResultType.NICE]);
                json.WriteNumber("bad", counts[JudgeResultType.BAD]);
                json.WriteNumber("miss", counts[JudgeResultType.MISS]);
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

        // The shortest text that reads back as the same single-precision value.
        private static string Seconds(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    }
}
