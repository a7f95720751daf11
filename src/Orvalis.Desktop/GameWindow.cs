using System.Globalization;
using System.Runtime;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>The windowed game: opens the window, runs the engine one step a frame, closes cleanly.</summary>
public static class GameWindow
{
    // Half the design canvas: the whole layout at a size most desktop screens hold upright.
    public const int DEFAULT_WIDTH = DesignView.WIDTH / 2;
    public const int DEFAULT_HEIGHT = DesignView.HEIGHT / 2;

    /// <summary>
    /// The key that saves a picture of the window, in the data folder's screenshot folder. Not
    /// F12: Raylib takes that one itself and writes its own picture into the working folder.
    /// </summary>
    public const KeyCode SCREENSHOT_KEY = KeyCode.F10;

    public const string SCREENSHOT_FOLDER = "Screenshots";
    private const string FONT_FILE = "VL-Gothic-Regular.ttf";

    /// <summary>The methods the last start compiled, in the data folder; the runtime writes and reads it.</summary>
    public const string JIT_PROFILE_FILE = "Orvalis.jitprofile";

    /// <summary>{0} and {1}: milliseconds from the process's start to the open window and to the first frame shown.</summary>
    public const string STARTED_LOG = "Started: window open at {0} ms, first frame shown at {1} ms.";

    /// <summary>The one line on the console that tells of a machine without sound; the sound library's own are kept off it.</summary>
    public const string SILENT_OUTPUT_LOG = "No audio device could be opened; the game runs on a silent output.";

    /// <summary>What a run starts with, when it ends besides the window closing, and whose input it reads.</summary>
    /// <param name="Start">Starts the game on the engine; null when it starts, else why not.</param>
    /// <param name="IsOver">Asked after every frame; true ends the run. None: the run ends with the window.</param>
    /// <param name="Input">Read in place of the keyboard and mouse (a replay); none for the player's.</param>
    /// <param name="IsCommand">A tool's run (play): its log goes to the error stream, its output is its own.</param>
    private sealed record Session(Func<Engine, string?> Start, Func<bool>? IsOver, IInputBackend? Input, bool IsCommand = false);

    public static int Run(WindowOptions options, IReadOnlyList<string> args)
    {
        var session = options.SongId is { } song
            ? new Session(engine => OrvalisGame.StartSong(engine, song, options.Difficulty, options.AutoPlay), null, null)
            : new Session(engine =>
            {
                OrvalisGame.Start(engine);
                return null;
            }, null, null);
        return Run(options, args, session);
    }

    /// <summary>A play of the play command in the window, in real time, until it is over or the window is closed.</summary>
    public static int RunPlay(IReadOnlyList<string> args, ScriptedInput? input, Action<Engine> setup, Func<bool> isOver, string? screenshot) =>
        Run(new WindowOptions(null, screenshot), args, new Session(engine =>
        {
            setup(engine);
            return null;
        }, isOver, input, IsCommand: true));

    private static int Run(WindowOptions options, IReadOnlyList<string> args, Session session)
    {
        if (DisplayProbe.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"Orvalis needs a graphical display; none was found ({reason}).");
            return ExitCode.NO_DISPLAY;
        }

        string? screenshotPath = null;
        if (options.ScreenshotPath is { } requested)
        {
            screenshotPath = Path.GetFullPath(requested);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(screenshotPath)!);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Orvalis: the screenshot folder for {screenshotPath} could not be created ({error.Message}).");
                return ExitCode.FAILURE;
            }
        }

        Application.Configure(args);
        Debug.RemoveSink(Program.ToolErrors);
        Debug.AddSink(new ConsoleLogSink(allToError: session.IsCommand));
        var fileLog = OpenFileLog();
        if (!session.IsCommand)
        {
            // The methods compiled at the last start are compiled again on other cores from the
            // first moment, while this thread waits on the window and builds the first scene.
            ProfileOptimization.SetProfileRoot(Application.PersistentDataPath);
            ProfileOptimization.StartProfile(JIT_PROFILE_FILE);
        }

        // What the first frames need and no window is needed for is made while the window opens,
        // from workers: even starting it would hold this thread up.
        Frame.RunOnWorker(OrvalisGame.WarmUp).Forget();
        var defaultSink = OperatingSystem.IsLinux() ? DefaultSinkQuery.AskAhead() : null;
        try
        {
            return OpenAndRun(options, screenshotPath, session, defaultSink);
        }
        finally
        {
            if (fileLog is not null)
            {
                Debug.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int OpenAndRun(WindowOptions options, string? screenshotPath, Session session, Func<string?>? defaultSink)
    {
        // Made before the window, so the font is rasterised while the window opens; let go here
        // when no window opens, else before it closes (below).
        using var renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "fonts", FONT_FILE), OrvalisGame.NoteTexts);

        // Raylib's own chatter (every GL extension it found) drowns the game's log; keep its warnings.
        // A tool's output is its own: Raylib writes to the output stream, so there only its errors
        // (the game logs a missing sound device itself).
        Raylib.SetTraceLogLevel(session.IsCommand ? TraceLogLevel.Error : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DEFAULT_WIDTH, DEFAULT_HEIGHT, OrvalisGame.WINDOW_TITLE);
        var windowOpenAt = SinceProcessStart();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Orvalis needs a graphical display; the window could not be opened on the one given (DISPLAY="
                + Environment.GetEnvironmentVariable("DISPLAY") + ").");
            return ExitCode.NO_DISPLAY;
        }

        try
        {
            Raylib.SetWindowMinSize(DEFAULT_WIDTH / 4, DEFAULT_HEIGHT / 4);

            // Escape belongs to the game (back out of a menu), not to Raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            FramePacer.TakeOverPacing();
            return Loop(options, screenshotPath, session, renderer, OpenAudio(defaultSink), windowOpenAt);
        }
        finally
        {
            // Its atlas and textures live in the window's graphics context, so they go first.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(WindowOptions options, string? screenshotPath, Session session, RaylibRenderer renderer, IAudioOutput output, TimeSpan windowOpenAt)
    {
        var frameLimit = options.Frames;

        // Disposed after the engine: the scene's sources go before the device closes.
        using var audio = output;
        using var engine = new Engine(new StopwatchClock(), renderer, session.Input ?? new RaylibInput(options.Drops), audio);
        try
        {
            if (session.Start(engine) is { } refusal)
            {
                Console.Error.WriteLine($"Orvalis: {refusal}");
                return ExitCode.USAGE;
            }
            string? keyShot = null;
            var pacer = new FramePacer(static () => Application.TargetFrameRate);
            for (var frame = 1; ; frame++)
            {
                // Closing the window still shows one more frame when a screenshot is wanted, so there is one.
                var closing = Raylib.WindowShouldClose();
                if (closing && screenshotPath is null)
                {
                    break;
                }

                var last = closing || frame == frameLimit || session.IsOver?.Invoke() == true;
                if (last && screenshotPath is not null)
                {
                    renderer.RequestScreenshot(screenshotPath);
                }

                string? takingKeyShot = null;
                if (!(last && screenshotPath is not null) && keyShot is not null)
                {
                    takingKeyShot = keyShot;
                    renderer.RequestScreenshot(takingKeyShot);
                }

                keyShot = null;
                engine.Step();
                if (frame == 1)
                {
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, STARTED_LOG, (int)windowOpenAt.TotalMilliseconds, (int)SinceProcessStart().TotalMilliseconds));
                }

                if (takingKeyShot is not null)
                {
                    if (renderer.ScreenshotSaved == true)
                    {
                        Debug.Log($"Screenshot written to {takingKeyShot}.");
                    }
                    else
                    {
                        Debug.LogError($"The screenshot could not be written to {takingKeyShot}.");
                    }
                }

                // The engine's input sees a tap of the key that starts and ends within one frame, and
                // its host view is the keyboard's also while a replay is the play's input; a tool's
                // scripted input leaves the keyboard itself to be asked. One or the other: a press the
                // keyboard reports at the end of one frame, the engine's input sees in the next, and
                // asking both took two pictures of one press. The picture is of the next frame.
                var keyboardIsInput = session.Input is null;
                if (keyboardIsInput ? Input.Host.GetKeyDown(SCREENSHOT_KEY) : Raylib.IsKeyPressed(KeyMap.ToRaylib(SCREENSHOT_KEY)))
                {
                    keyShot = NewScreenshotPath();
                }

                if (last)
                {
                    break;
                }

                pacer.AfterFrame(engine);
            }
        }
        catch (Exception error)
        {
            Debug.LogException(error);
            return ExitCode.FAILURE;
        }

        if (screenshotPath is not null)
        {
            if (renderer.ScreenshotSaved != true)
            {
                Debug.LogError($"The screenshot could not be written to {screenshotPath}.");
                return ExitCode.FAILURE;
            }

            Debug.Log($"Screenshot written to {screenshotPath}.");
        }

        return ExitCode.SUCCESS;
    }

    /// <summary>A new file in the data folder's screenshot folder, named by the time; null when the folder cannot be made.</summary>
    private static string? NewScreenshotPath()
    {
        var folder = Path.Combine(Application.PersistentDataPath, SCREENSHOT_FOLDER);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"No screenshot: the folder {folder} could not be created ({error.Message}).");
            return null;
        }

        var name = "orvalis-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(folder, name);
    }

    private static IAudioOutput OpenAudio(Func<string?>? defaultSink)
    {
        if (RaylibAudioOutput.TryOpen(defaultSink) is { } device)
        {
            return device;
        }

        // A machine without sound still plays in sync: the silent output keeps the music clock running.
        Debug.LogWarning(SILENT_OUTPUT_LOG);
        return new SilentAudioOutput();
    }

    // What a player waits from launching the game, the runtime's own start included.
    private static TimeSpan SinceProcessStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }

    private static FileLogSink? OpenFileLog()
    {
        try
        {
            var sink = new FileLogSink(Application.PersistentDataPath);
            Debug.AddSink(sink);
            return sink;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"No log file this run: {Application.PersistentDataPath} is not writable ({error.Message}).");
            return null;
        }
    }
}
