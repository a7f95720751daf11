/*
 * Pins down the order of work inside a frame: starts, then updates, then resumed sequences, with
 * scene loads and destruction around them. Probes write entries such as "a:update@1" (label, step,
 * frame count) to one shared journal, and the tests compare that journal with the order they
 * expect. Nothing advances by itself: a test arranges objects or sequences, steps the TestEngine
 * by frames or seconds, then reads the journal, the log or its own captured variables. Sequences
 * are started with Forget, so a fault in one can be observed only through the log.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestEngine test = new();
    private readonly List<string> journal = new();

    public void Dispose() => test.Dispose();

    // Built as a template so the probe is wired to the journal before it wakes.
    private Probe AddProbe(string label)
    {
        // The template returns only the holder object, so the closure carries the component out.
        // Instantiate has to run the template before it returns for the result to be non-null.
        Probe? probe = null;
        GameObject.Instantiate(new Prefab(label, parent =>
        {
            var holder = new GameObject(label, parent);
            probe = holder.AddComponent<Probe>().With(journal, label);
            return holder;
        }), System.Numerics.Vector3.Zero);
        return probe!;
    }

    [Fact]
    public void StartRunsBeforeTheFirstUpdateAndLateComponentsStartNextFrame()
    {
        var first = AddProbe("a");
        // Adds the second probe from inside an update, once, in frame 1.
        first.OnUpdate = () =>
        {
            if (Time.FrameCount == 1)
            {
                AddProbe("b");
            }
        };

        test.Step(2);

        // The new probe wakes at once in frame 1 but starts in frame 2, ahead of the update of
        // "a", because the starts of a frame come before its updates.
        Assert.Equal(
            ["a:awake@0", "a:start@1", "a:update@1", "b:awake@1", "b:start@2", "a:update@2", "b:update@2"],
            journal);
    }

    [Fact]
    public void AComponentOfAHiddenObjectStartsWhenShownAndStepsInCreationOrderOnlyWhileShown()
    {
        var first = AddProbe("a");
        var second = AddProbe("b");
        // Hidden after waking but before the first step, so "b" has an awake entry at 0 and no
        // start until it is shown in frame 2.
        second.GameObject.SetActive(false);
        test.Step();

        second.GameObject.SetActive(true);
        test.Step();
        first.GameObject.SetActive(false);
        test.Step();
        first.GameObject.SetActive(true);
        test.Step();

        // Frame 3 holds only the update of "b". In frame 4 "a" is back, ahead of "b" again and
        // without a second start.
        Assert.Equal(
            ["a:awake@0", "b:awake@0", "a:start@1", "a:update@1", "b:start@2", "a:update@2", "b:update@2", "b:update@3", "a:update@4", "b:update@4"],
            journal);
    }

    [Fact]
    public void DelayResumesAfterTheUpdatesOfTheFrameItIsDueIn()
    {
        var probe = AddProbe("p");
        async Task Sequence()
        {
            journal.Add($"wait@{Time.FrameCount}");
            await Frame.Delay(100, probe.DestroyCancellationToken);
            journal.Add($"resume@{Time.FrameCount}");
        }

        test.Step();
        Sequence().Forget();
        // The sequence has already run up to its await, so this drops "wait@1" along with the
        // probe's entries from frames 0 and 1.
        journal.Clear();

        // 100 ms after frame 1 (t = 1/60) is t ≥ 7/60: frame 7 at 60 frames per second.
        test.Step(6);

        // The last two entries show the order within frame 7: the probe updates first, then the
        // sequence resumes.
        Assert.Equal("p:update@7", journal[^2]);
        Assert.Equal("resume@7", journal[^1]);
        Assert.Single(journal, "resume@7");
    }

    [Fact]
    public void NextFrameResumesInTheNextFrameEvenWhenAskedForDuringAResume()
    {
        var frames = new List<int>();
        async Task Sequence()
        {
            await Frame.NextFrame();
            frames.Add(Time.FrameCount);
            // This wait is requested while frame 2 is resuming its sequences, so it must not be
            // served in that same pass.
            await Frame.NextFrame();
            frames.Add(Time.FrameCount);
        }

        test.Step();
        Sequence().Forget();
        // Runs through frame 4, one frame more than the two waits need, so a surplus resume would
        // show up in the list.
        test.Step(3);

        Assert.Equal([2, 3], frames);
    }

    [Fact]
    public void DestroyingAComponentEndsItsWaitingSequenceSilently()
    {
        var probe = AddProbe("p");
        var reachedEnd = false;
        async Task Sequence(CancellationToken ct)
        {
            await Frame.Delay(1000, ct);
            reachedEnd = true;
        }

        var task = Sequence(probe.DestroyCancellationToken);
        task.Forget();
        test.Step();
        GameObject.Destroy(probe.GameObject);
        // Two seconds is longer than the one-second delay, so a wait that outlived its component
        // would have reached the end by now.
        test.StepSeconds(2);

        Assert.True(task.IsCanceled);
        Assert.False(reachedEnd);
        // Cancellation through the destroy token counts as a normal end, even for a forgotten
        // task, and leaves no error in the log.
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFaultedSequenceIsLoggedOnceAsAnError()
    {
        async Task Sequence()
        {
            await Frame.Delay(50);
            throw new InvalidOperationException("curtain rod snapped");
        }

        Sequence().Forget();
        test.StepSeconds(0.5);

        var error = Assert.Single(test.Log.Messages(LogLevel.Error));
        Assert.Contains("curtain rod snapped", error);
    }

    [Fact]
    public void WorkOnAWorkerContinuesOnTheMainThreadInTheResumePhase()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, continuationThread = 0;
        var done = false;
        async Task Sequence()
        {
            workerThread = await Frame.RunOnWorker(() => Environment.CurrentManagedThreadId);
            continuationThread = Environment.CurrentManagedThreadId;
            done = true;
        }

        Sequence().Forget();
        // The worker finishes in real time, so each turn sleeps briefly and then steps to let the
        // continuation run. The bound of 500 turns makes a lost continuation fail the assertion
        // below instead of hanging the test.
        for (var i = 0; i < 500 && !done; i++)
        {
            Thread.Sleep(1);
            test.Step();
        }

        Assert.True(done);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, continuationThread);
    }

    [Fact]
    public void AFaultInOneUpdateIsLoggedAndTheOthersStillRun()
    {
        // The failing probe is created first and so updates first; the entry from "good" therefore
        // shows that the frame carried on after the fault.
        AddProbe("bad").OnUpdate = () => throw new InvalidOperationException("bad note");
        AddProbe("good");

        test.Step();

        Assert.Contains("good:update@1", journal);
        Assert.Contains(test.Log.Messages(LogLevel.Error), m => m.Contains("bad note"));
    }

    [Fact]
    public void AKeptObjectSurvivesASceneLoadAndTheOthersAreDestroyed()
    {
        Probe? kept = null, local = null;
        test.Load("First", () =>
        {
            kept = AddProbe("kept");
            GameObject.DontDestroyOnLoad(kept.GameObject);
            local = AddProbe("local");
        });

        test.Load("Second", () => AddProbe("second"));

        Assert.True(kept!.IsAlive);
        Assert.False(local!.IsAlive);
        // The test never steps by itself, yet the second load destroys "local" at frame 2, so
        // loading a scene advances the frame count.
        Assert.Contains("local:destroy@2", journal);
        Assert.DoesNotContain(journal, e => e.StartsWith("kept:destroy"));
        // The second scene has a probe of its own, but the kept one is still found first.
        Assert.Same(kept, GameObject.FindFirstObjectByType<Probe>());
        Assert.Equal("Second", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void ComponentsOfABuiltSceneWakeOnlyAfterTheWholeSceneIsBuilt()
    {
        string? seenInAwake = null;
        test.Load("Wired", () =>
        {
            var probe = AddProbe("wired");
            journal.Add("built");
            // Changed after AddProbe has returned. Outside a load the probe would have woken by
            // then under its old label, so an awake entry with the new label shows that waking
            // waited for the whole builder.
            probe.Label = "rewired";
        });

        seenInAwake = journal.Find(e => e.Contains("awake"));
        Assert.Equal("rewired:awake@1", seenInAwake);
    }
}

internal static class ProbeExtensions
{
    /// <summary>
    /// Must be applied inside the template, before the probe wakes, since its awake entry already
    /// needs both the journal and the label. Returns the probe so that the call can be chained to
    /// AddComponent.
    /// </summary>
    public static Probe With(this Probe probe, List<string> journal, string label)
    {
        probe.Journal = journal;
        probe.Label = label;
        return probe;
    }
}
