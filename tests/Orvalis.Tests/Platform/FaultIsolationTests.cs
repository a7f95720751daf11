using System.Numerics;
using System.Runtime.CompilerServices;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

/// <summary>
/// A fault in one piece of a frame (a component step, an animation, a tween, a control's
/// handler, a continuation) is logged once with its stack, stops that piece alone, and the
/// frame loop goes on with everything else.
/// </summary>
public sealed class FaultIsolationTests : IDisposable
{
    private const int FRAMES = 6;

    private static readonly Vector2 Centre = new(DesignView.WIDTH / 2f, DesignView.HEIGHT / 2f);

    private readonly TestEngine test = new();
    private readonly List<int> siblingFrames = new();
    private Action<int>? beforeFrame;

    public void Dispose() => test.Dispose();

    [Theory]
    // A component whose update throws stops updating; the one after it updates every frame.
    [InlineData("1,2,3,4,5,6", "update")]
    [InlineData("1,2,3,4,5,6", "start")]
    [InlineData("1,2,3,4,5,6", "awake")]
    // Siblings here: the destroy step of the object's other component.
    [InlineData("1", "destroy")]
    // Sibling here: the failing component's own destroy step, after its disable step threw.
    [InlineData("1", "disable on destroy")]
    [InlineData("1,2,3,4,5,6", "animation")]
    [InlineData("1,2,3,4,5,6", "tween getter")]
    [InlineData("1,2,3,4,5,6", "tween setter")]
    [InlineData("1,2,3,4,5,6", "tween completion")]
    // The finger goes down in frame 1 and up in frame 2, which clicks.
    [InlineData("2", "click handler")]
    [InlineData("1", "slider handler")]
    // The sibling continuation runs in the same drain as the one that threw.
    [InlineData("1", "posted callback")]
    [InlineData("1", "awaited sequence")]
    [InlineData("1", "async void method")]
    public void AFaultIsLoggedOnceWithItsStackAndTheFrameLoopGoesOn(string expectedSiblingFrames, string piece)
    {
        Arrange(piece);
        var firstFrame = Time.FrameCount;

        for (var frame = 1; frame <= FRAMES; frame++)
        {
            beforeFrame?.Invoke(frame);
            test.Step();
        }

        Assert.Equal(firstFrame + FRAMES, Time.FrameCount);
        var error = Assert.Single(test.Log.Messages(LogLevel.Error));
        Assert.Contains($"{piece} broke", error);
        Assert.Contains($"{nameof(FaultIsolationTests)}.{nameof(Fail)}(", error);
        Assert.Equal(expectedSiblingFrames, string.Join(",", siblingFrames));
    }

    private void Arrange(string piece)
    {
        switch (piece)
        {
            case "update":
                Hooked(c => c.OnUpdate = () => Fail(piece));
                Hooked(c => c.OnUpdate = Mark);
                break;
            case "start":
                Hooked(c => c.OnStart = () => Fail(piece));
                Hooked(c => c.OnUpdate = Mark);
                break;
            case "awake":
                Hooked(c => c.OnAwake = () => Fail(piece));
                Hooked(c => c.OnUpdate = Mark);
                break;
            case "destroy":
                var doomed = Hooked(c => c.OnDestroyed = () => Fail(piece));
                doomed.AddComponent<HookedComponent>().OnDestroyed = Mark;
                GameObject.Destroy(doomed.GameObject);
                break;
            case "disable on destroy":
                var disabling = Hooked(c =>
                {
                    c.OnDisabled = () => Fail(piece);
                    c.OnDestroyed = Mark;
                });
                GameObject.Destroy(disabling.GameObject);
                break;
            case "animation":
                // The failing binding is fine at the pose the animator starts in and fails once it moves.
                Animated(v =>
                {
                    if (v > 0f)
                    {
                        Fail(piece);
                    }
                });
                Animated(_ => Mark());
                break;
            case "tween getter":
                Tween.To(() =>
                {
                    Fail(piece);
                    return 0f;
                }, _ => { }, 1f, 1f);
                Tween.To(() => 0f, _ => Mark(), 1f, 1f);
                break;
            case "tween setter":
                Tween.To(() => 0f, _ => Fail(piece), 1f, 1f);
                Tween.To(() => 0f, _ => Mark(), 1f, 1f);
                break;
            case "tween completion":
                Tween.To(() => 0f, _ => { }, 1f, 0f, () => Fail(piece));
                Tween.To(() => 0f, _ => Mark(), 1f, 1f);
                break;
            case "click handler":
                var button = Ui.Button(Ui.Canvas("Canvas", 0).Transform, "OK", "OK", Color.White, Color.Black, Place.Middle(centre: Vector2.Zero, size: new(400, 200)));
                button.OnClick.AddListener(() => Fail(piece));
                button.OnClick.AddListener(Mark);
                PressCentre();
                beforeFrame = frame =>
                {
                    if (frame == 2)
                    {
                        test.Input.Up(0);
                    }
                };
                break;
            case "slider handler":
                var slider = Ui.Slider(Ui.Canvas("Canvas", 0).Transform, "Volume", Place.Middle(centre: Vector2.Zero, size: new(800, 40)), Color.White, Color.White, Color.White);
                slider.OnValueChanged.AddListener(_ => Fail(piece));
                slider.OnValueChanged.AddListener(_ => Mark());
                PressCentre();
                break;
            case "posted callback":
                test.Engine.Context.Post(_ => Fail(piece), null);
                test.Engine.Context.Post(_ => Mark(), null);
                break;
            case "awaited sequence":
                FailingSequence(piece).Forget();
                MarkingSequence().Forget();
                break;
            case "async void method":
                FailingAsyncVoid(piece);
                MarkingSequence().Forget();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(piece), piece, "No such piece.");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string piece) => throw new InvalidOperationException($"{piece} broke");

    private static async Task FailingSequence(string piece)
    {
        await Frame.NextFrame();
        Fail(piece);
    }

    // A handler that starts a sequence and cannot hand its fault to any caller.
    private static async void FailingAsyncVoid(string piece)
    {
        await Frame.NextFrame();
        Fail(piece);
    }

    private async Task MarkingSequence()
    {
        await Frame.NextFrame();
        Mark();
    }

    // What the arrangement itself sets off (an animator's first pose) is not the frame loop's doing.
    private void Mark()
    {
        if (Time.FrameCount > 0)
        {
            siblingFrames.Add(Time.FrameCount);
        }
    }

    // Built as a template so the hooks are in place before the component wakes.
    private static HookedComponent Hooked(Action<HookedComponent> wire)
    {
        HookedComponent? made = null;
        GameObject.Instantiate(new Prefab("Hooked", parent =>
        {
            var holder = new GameObject("Hooked", parent);
            made = holder.AddComponent<HookedComponent>();
            wire(made);
            return holder;
        }), Vector3.Zero);
        return made!;
    }

    private static void Animated(Action<float> apply)
    {
        var controller = new AnimatorController("Faults");
        controller.AddState("Rise", new AnimationClip(1f).Bind(AnimationCurve.Linear(0f, 0f, 1f, 1f), apply));
        new GameObject("Animated").AddComponent<Animator>().Controller = controller;
    }

    private void PressCentre() =>
        test.Input.Down(0, DesignView.DesignToWindow(Centre, test.Renderer.ScreenWidth, test.Renderer.ScreenHeight));
}
