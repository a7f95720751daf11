namespace Orvalis.Platform;

/// <summary>
/// The frame loop. One <see cref="Step"/> per frame: read input (and the window's focus) and
/// dispatch it to the user interface → start and update every active component in creation order → resume the
/// sequences whose waits are due → advance animators and tweens → carry out destructions and
/// scene loads → draw (unless the frame would draw just what the window shows, and the host keeps that).
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    private readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<IAnimated?> animated = new();
    private readonly HashSet<IAnimated> faultedAnimated = new(ReferenceEqualityComparer.Instance);
    private readonly SynchronizationContext? previousContext;
    private string? requestedScene;
    private readonly double startSeconds;
    private double previousFrameTime;
    private bool animatedHasGaps;
    private bool disposed;

    // What the frame on screen drew, for a host that keeps unchanged frames; none for one that does not.
    private readonly FrameSignature? signature;
    private ulong shownSignature;

    /// <param name="audioOutput">Where sound goes; headless by default, following the frame clock.</param>
    public Engine(IClock clock, IRenderer? renderer = null, IInputBackend? input = null, IAudioOutput? audioOutput = null)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("Only one engine runs at a time; dispose the previous one first.");
        }

        Clock = clock;
        Renderer = renderer ?? new NullRenderer();
        signature = Renderer.KeepsUnchangedFrames ? new FrameSignature(Renderer) : null;
        InputBackend = input ?? new ScriptedInput();
        Context = new MainThreadContext();
        Audio = new AudioSystem(audioOutput ?? new ManualAudioOutput { FollowsFrameClock = true }, Context, clock);
        current = this;

        // Sequences started by the host's own code before the first frame capture this context too.
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);

        Time.NowDouble = 0;
        Time.DeltaTime = 0;
        Time.FrameCount = 0;
        startSeconds = clock.Seconds;
        previousFrameTime = startSeconds;
        Input.Reset();
        Application.ResetFocus();
        EventSystem.Reset();
        Tween.Reset();
    }

    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");

    internal static Engine? CurrentOrNull => current;

    public IClock Clock { get; }

    public IRenderer Renderer { get; }

    /// <summary>Seconds since the engine started, read from the clock now (not the frame time).</summary>
    public double RealSeconds => Clock.Seconds - startSeconds;

    public IInputBackend InputBackend { get; }

    public MainThreadContext Context { get; }

    public AudioSystem Audio { get; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Colour behind everything drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    internal ObjectRegistry Objects { get; } = new();

    internal DrawList DrawList { get; } = new();

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>The time between two input steps the host runs while <see cref="InputStep"/> is set.</summary>
    public const double INPUT_STEP_SECONDS = 0.001;

    /// <summary>
    /// Run by <see cref="StepInput"/> with each sample of the input, every <see cref="INPUT_STEP_SECONDS"/>
    /// between the drawn frames, while set; the host paces those steps itself. None: input is read once a frame.
    /// </summary>
    public Action? InputStep { get; set; }

    /// <summary>Stops the running engine's input steps when they are <paramref name="step"/>'s: its owner is done with them.</summary>
    public static void ReleaseInputStep(Action? step)
    {
        if (step is not null && current is { } engine && engine.InputStep == step)
        {
            engine.InputStep = null;
        }
    }

    public void RegisterScene(string name, Action build) => sceneBuilders[name] = build;

    internal void RequestScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name \"{name}\".", nameof(name));
        }

        requestedScene = name;
    }

    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            var now = Clock.Seconds;
            Time.FrameCount++;
            Time.DeltaTime = (float)(now - previousFrameTime);
            Time.NowDouble = now - startSeconds;
            previousFrameTime = now;
            Screen.Width = Renderer.ScreenWidth;
            Screen.Height = Renderer.ScreenHeight;
            Audio.BeginFrame(Time.NowDouble);

            Input.BeginFrame(InputBackend);
            Input.ReadHost(InputBackend);
            Application.ReportFocus(Input.HasFocus);
            EventSystem.Dispatch(this);
            Objects.RunStartsAndUpdates();
            Context.Drain(Time.NowDouble);
            AdvanceAnimated(Time.DeltaTime);
            Tween.Advance(Time.DeltaTime);
            Objects.FlushDestroyed();
            LoadRequestedScene();
            Draw();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    // A frame the same as the one on screen is not drawn again where the host can keep showing it.
    private void Draw()
    {
        if (signature is { } next)
        {
            DrawList.Draw(next, ClearColor);
            if (next.Value == shownSignature && Renderer.KeepFrame())
            {
                return;
            }

            shownSignature = next.Value;
        }

        DrawList.Draw(Renderer, ClearColor);
    }

    /// <summary>
    /// One input step between frames: the clock is read, the input sampled into
    /// <see cref="Input.BetweenFrames"/> and <see cref="InputStep"/> run. Nothing is drawn; the next frame
    /// reads what the steps since the last frame gathered.
    /// </summary>
    public void StepInput()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (InputStep is not { } step)
        {
            return;
        }

        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Time.NowDouble = Clock.Seconds - startSeconds;
            Audio.BeginFrame(Time.NowDouble);
            Input.SampleBetweenFrames(InputBackend);
            step();
        }
        catch (Exception error)
        {
            // Logged once: a step that faults would fault a thousand times a second; it stops instead.
            InputStep = null;
            Debug.LogException(error);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Steps one frame after moving a manual clock on by <paramref name="deltaSeconds"/>.</summary>
    public void Step(double deltaSeconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Only an engine on a manual clock can be stepped by a given time.");
        }

        manual.Advance(deltaSeconds);
        Step();
    }

    internal void RegisterAnimated(IAnimated item)
    {
        if (!faultedAnimated.Contains(item))
        {
            animated.Add(item);
        }
    }

    internal void UnregisterAnimated(IAnimated item)
    {
        var index = animated.IndexOf(item);
        if (index >= 0)
        {
            animated[index] = null;
            animatedHasGaps = true;
        }
    }

    private void AdvanceAnimated(float deltaTime)
    {
        var count = animated.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                animated[i]?.Advance(deltaTime);
            }
            catch (Exception error)
            {
                // Logged once: an animator that faults stops advancing rather than faulting every frame.
                faultedAnimated.Add(animated[i]!);
                animated[i] = null;
                animatedHasGaps = true;
                Debug.LogException(error);
            }
        }

        if (animatedHasGaps)
        {
            animated.RemoveAll(static a => a is null);
            animatedHasGaps = false;
        }
    }

    private void LoadRequestedScene()
    {
        while (requestedScene is { } name)
        {
            requestedScene = null;
            Objects.UnloadScene();
            ActiveSceneName = name;
            Objects.BeginBuild();
            try
            {
                sceneBuilders[name]();
            }
            finally
            {
                Objects.EndBuild();
            }

            // Copies of run-wide objects that the new scene brought along remove themselves
            // on creation; they go before the scene's first frame is drawn.
            Objects.FlushDestroyed();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Objects.DestroyAll();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer == Context ? previousContext : outer);
            disposed = true;
            current = null;
            Audio.Dispose();
            Tween.Reset();
        }
    }
}
