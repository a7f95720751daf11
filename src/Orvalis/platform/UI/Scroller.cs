using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// A continuous scroll position, in items, moved by dragging, by arrow keys and the wheel, and
/// by code. A drag's release glides on and settles on a whole item, which it reports as the
/// player's choice; movements started by code report no choice, since the caller made it.
/// Goes on a user-interface object whose raycast-target graphic takes the presses.
/// </summary>
public sealed class Scroller : Component, IPointerHandler
{
    // The release speed is the drag's speed over this last stretch of it, so a finger that
    // stops before lifting lets go with no speed.
    private const float VELOCITY_WINDOW_SECONDS = 0.1f;
    private const int VELOCITY_SAMPLES = 16;

    private readonly float[] sampleDistances = new float[VELOCITY_SAMPLES];
    private readonly float[] sampleSeconds = new float[VELOCITY_SAMPLES];
    private int sampleCount;
    private int nextSample;

    private Action<float>? valueChanged;
    private Action<int>? selectionChanged;
    private Motion motion;

    // The frame a movement began in: it moves from the next frame on, so its timing does not
    // hang on whether its starter's step ran before or after this one.
    private int motionFrame;

    private Vector2 lastPoint;
    private float unsampledDistance;
    private float velocity;

    // Eased movements run on an unwrapped position, so a looping one can cross the end.
    private float easeFrom;
    private float easeTo;
    private float easeElapsed;
    private float easeDuration;
    private Ease ease;
    private Action? easeComplete;
    private float wheelRemainder;

    private enum Motion
    {
        None,
        Drag,
        Glide,
        Ease,
    }

    public ScrollAxis Axis { get; set; } = ScrollAxis.Horizontal;

    /// <summary>Design units of drag that move the position by one item.</summary>
    public float ItemLength { get; set; } = 300f;

    /// <summary>Positions wrap into [0, TotalCount); otherwise they are clamped to [0, TotalCount - 1].</summary>
    public bool Loop { get; set; }

    public bool Draggable { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.03f;

    public bool Snap { get; set; } = true;

    /// <summary>Items per second; a glide slower than this ends (and snaps).</summary>
    public float SnapVelocityThreshold { get; set; } = 0.5f;

    public float SnapDuration { get; set; } = 0.3f;

    /// <summary>Arrow keys along the axis step one item.</summary>
    public bool KeysEnabled { get; set; } = true;

    /// <summary>One item per wheel notch while the mouse is over the scroller.</summary>
    public bool WheelEnabled { get; set; } = true;

    public int TotalCount { get; private set; }

    public float Position { get; private set; }

    /// <summary>Dragging, gliding, snapping or scrolling to an index.</summary>
    public bool IsMoving => motion != Motion.None;

    /// <summary>Sets the number of items; the position is brought into the new range and any glide or eased movement stops.</summary>
    public void SetTotalCount(int count)
    {
        count = Math.Max(count, 0);
        if (count == TotalCount)
        {
            return;
        }

        TotalCount = count;
        if (motion != Motion.Drag || TotalCount == 0)
        {
            motion = Motion.None;
            easeComplete = null;
        }

        SetPosition(TotalCount == 0 ? 0f : Position);
    }

    /// <summary>The one callback (set, not added) called after every change of <see cref="Position"/>.</summary>
    public void OnValueChanged(Action<float> callback) => valueChanged = callback;

    /// <summary>The one callback (set, not added) told the item index a player's movement settles on.</summary>
    public void OnSelectionChanged(Action<int> callback) => selectionChanged = callback;

    /// <summary>
    /// Moves to <paramref name="index"/> over <paramref name="duration"/> seconds along
    /// <paramref name="easing"/>, the shortest way round when looping. A drag or another movement
    /// started by code supersedes it, and then <paramref name="onComplete"/> is not called.
    /// </summary>
    public void ScrollTo(int index, float duration, Ease easing, Action? onComplete = null)
    {
        if (TotalCount == 0)
        {
            return;
        }

        BeginEase(TargetOf(index), duration, easing, onComplete);
    }

    /// <summary>Puts the position on <paramref name="index"/> at once and reports the value.</summary>
    public void JumpTo(int index)
    {
        if (TotalCount == 0)
        {
            return;
        }

        if (motion != Motion.Drag)
        {
            motion = Motion.None;
            easeComplete = null;
        }

        var target = Loop ? Wrap(index) : Math.Clamp(index, 0, TotalCount - 1);
        if (!SetPosition(target))
        {
            NotifyValue();
        }
    }

    public void OnPointerDown(Vector2 point)
    {
        if (!Draggable || TotalCount == 0)
        {
            return;
        }

        motion = Motion.Drag;
        motionFrame = Time.FrameCount;
        easeComplete = null;
        lastPoint = point;
        unsampledDistance = 0f;
        sampleCount = 0;
        nextSample = 0;
    }

    public void OnPointerDrag(Vector2 point)
    {
        if (motion == Motion.Drag)
        {
            DragTo(point);
        }
    }

    public void OnPointerUp(Vector2 point, bool click)
    {
        if (motion != Motion.Drag)
        {
            return;
        }

        DragTo(point);
        velocity = ReleaseVelocity();
        if (Inertia && MathF.Abs(velocity) >= SnapVelocityThreshold)
        {
            motion = Motion.Glide;
            motionFrame = Time.FrameCount;
        }
        else
        {
            Settle();
        }
    }

    protected override void OnDisable()
    {
        // The press that was dragging may never be released to a disabled scroller.
        if (motion == Motion.Drag)
        {
            Settle();
        }
    }

    protected override void Update()
    {
        if (TotalCount == 0)
        {
            return;
        }

        if (motion != Motion.Drag)
        {
            ReadKeys();
            ReadWheel();
        }

        switch (motion)
        {
            case Motion.Drag:
                SampleDrag();
                break;
            case Motion.Glide when motionFrame != Time.FrameCount:
                AdvanceGlide(Time.DeltaTime);
                break;
            case Motion.Ease when motionFrame != Time.FrameCount:
                AdvanceEase(Time.DeltaTime);
                break;
        }
    }

    private void DragTo(Vector2 point)
    {
        var moved = point - lastPoint;
        lastPoint = point;

        // The content follows the finger: a drag left (or up) brings on the next items.
        var distance = -(Axis == ScrollAxis.Horizontal ? moved.X : moved.Y) / ItemLength;
        if (distance == 0f || !float.IsFinite(distance))
        {
            return;
        }

        unsampledDistance += distance;
        SetPosition(Position + distance);
    }

    private void SampleDrag()
    {
        // The press frame's time passed before the press, not during the drag.
        if (motionFrame == Time.FrameCount)
        {
            unsampledDistance = 0f;
            return;
        }

        sampleDistances[nextSample] = unsampledDistance;
        sampleSeconds[nextSample] = Time.DeltaTime;
        nextSample = (nextSample + 1) % VELOCITY_SAMPLES;
        sampleCount = Math.Min(sampleCount + 1, VELOCITY_SAMPLES);
        unsampledDistance = 0f;
    }

    private float ReleaseVelocity()
    {
        var distance = 0f;
        var seconds = 0f;
        for (var i = 1; i <= sampleCount && seconds < VELOCITY_WINDOW_SECONDS; i++)
        {
            var sample = (nextSample - i + VELOCITY_SAMPLES) % VELOCITY_SAMPLES;
            distance += sampleDistances[sample];
            seconds += sampleSeconds[sample];
        }

        return seconds > 0f ? distance / seconds : 0f;
    }

    private void AdvanceGlide(float deltaTime)
    {
        velocity *= MathF.Pow(DecelerationRate, deltaTime);
        var next = Position + velocity * deltaTime;
        var atEnd = !Loop && (next <= 0f || next >= TotalCount - 1);
        SetPosition(next);
        if (atEnd || MathF.Abs(velocity) < SnapVelocityThreshold)
        {
            Settle();
        }
    }

    /// <summary>The end of a player's movement: snap to the nearest item, or stay, and report it.</summary>
    private void Settle()
    {
        motion = Motion.None;
        var nearest = MathF.Floor(Position + 0.5f);
        if (Snap)
        {
            BeginEase(nearest, SnapDuration, Ease.Out, null);
        }

        NotifySelection(Loop ? Wrap((int)nearest) : (int)nearest);
    }

    private void ReadKeys()
    {
        if (!KeysEnabled)
        {
            return;
        }

        var horizontal = Axis == ScrollAxis.Horizontal;
        var back = Input.GetKeyDown(horizontal ? KeyCode.LeftArrow : KeyCode.UpArrow);
        var forward = Input.GetKeyDown(horizontal ? KeyCode.RightArrow : KeyCode.DownArrow);
        if (back == forward || Transform is not RectTransform rect || !IsReachableAt(rect.WorldRect.Center))
        {
            return;
        }

        StepBy(forward ? 1 : -1);
    }

    private void ReadWheel()
    {
        var notches = Input.MouseScrollDelta;
        if (!WheelEnabled || notches == 0f || Input.MousePosition is not { } mouse)
        {
            return;
        }

        if (!IsReachableAt(DesignView.WindowToDesign(mouse, Screen.Width, Screen.Height)))
        {
            wheelRemainder = 0f;
            return;
        }

        // A touchpad turns the wheel by fractions of a notch; they add up to whole steps.
        wheelRemainder += notches;
        var steps = (int)wheelRemainder;
        wheelRemainder -= steps;

        // Notch by notch, each reported, as the same number of key presses would be.
        for (; steps > 0; steps--)
        {
            StepBy(-1);
        }

        for (; steps < 0; steps++)
        {
            StepBy(1);
        }
    }

    /// <summary>
    /// Steps from where the scroller is heading, so quick presses add up, and reports the
    /// player's choice at once.
    /// </summary>
    private void StepBy(int items)
    {
        var heading = motion == Motion.Ease;
        var from = heading ? easeTo : MathF.Floor(Position + 0.5f);
        var target = from + items;
        if (!Loop)
        {
            target = Math.Clamp(target, 0f, TotalCount - 1);
            if (target == from && (heading || Position == target))
            {
                return;
            }
        }

        // An eased movement runs on its own unwrapped scale; the new one starts from the wrapped position.
        var current = heading ? EasedPosition() : Position;
        BeginEase(Position + (target - current), SnapDuration, Ease.Out, null);
        NotifySelection(Loop ? Wrap((int)target) : (int)target);
    }

    /// <summary>Where an eased move to <paramref name="index"/> ends, on the unwrapped scale of the position.</summary>
    private float TargetOf(int index)
    {
        if (!Loop)
        {
            return Math.Clamp(index, 0, TotalCount - 1);
        }

        var ahead = Wrap(Wrap(index) - Position);
        return Position + (ahead > TotalCount * 0.5f ? ahead - TotalCount : ahead);
    }

    /// <summary>Starts an eased movement from the position to <paramref name="target"/>, given on the position's own scale.</summary>
    private void BeginEase(float target, float duration, Ease easing, Action? onComplete)
    {
        easeFrom = Position;

        // Every eased movement ends on a whole item; arithmetic across the wrap must not leave it a hair off.
        easeTo = MathF.Round(target);
        easeElapsed = 0f;
        easeDuration = duration;
        ease = easing;
        easeComplete = onComplete;
        motion = Motion.Ease;
        motionFrame = Time.FrameCount;
        if (duration <= 0f)
        {
            AdvanceEase(0f);
        }
    }

    private float EasedPosition()
    {
        var t = easeDuration > 0f ? Math.Clamp(easeElapsed / easeDuration, 0f, 1f) : 1f;
        return easeFrom + (easeTo - easeFrom) * AnimationCurve.Shape(ease, t);
    }

    private void AdvanceEase(float deltaTime)
    {
        easeElapsed += deltaTime;
        if (easeElapsed < easeDuration)
        {
            SetPosition(EasedPosition());
            return;
        }

        motion = Motion.None;
        SetPosition(easeTo);
        var complete = easeComplete;
        easeComplete = null;
        if (complete is not null)
        {
            try
            {
                complete();
            }
            catch (Exception error)
            {
                Debug.LogException(error);
            }
        }
    }

    /// <summary>Brings <paramref name="value"/> into range and reports it if it changed the position; true when it did.</summary>
    private bool SetPosition(float value)
    {
        float next;
        if (TotalCount == 0 || !float.IsFinite(value))
        {
            next = TotalCount == 0 ? 0f : Position;
        }
        else
        {
            next = Loop ? Wrap(value) : Math.Clamp(value, 0f, TotalCount - 1);
        }

        if (next == Position)
        {
            return false;
        }

        Position = next;
        NotifyValue();
        return true;
    }

    private void NotifyValue() => Notify(valueChanged, Position);

    private void NotifySelection(int index) => Notify(selectionChanged, index);

    // A callback that throws is logged: it must not stop the scroller's own step for good.
    private static void Notify<T>(Action<T>? callback, T value)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(value);
        }
        catch (Exception error)
        {
            Debug.LogException(error);
        }
    }

    private bool IsReachableAt(Vector2 point) => EventSystem.Reaches(Transform, point);

    private float Wrap(float value)
    {
        var wrapped = value - TotalCount * MathF.Floor(value / TotalCount);
        return wrapped >= TotalCount ? 0f : wrapped;
    }

    private int Wrap(int index) => ((index % TotalCount) + TotalCount) % TotalCount;
}
