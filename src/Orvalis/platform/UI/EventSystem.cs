using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Sends the frame's touches to the user interface before the components' per-frame steps:
/// a press goes to the control under it (the topmost raycast target; a target that is not a
/// control, such as a touch blocker, swallows it), drags follow the press, and a click fires
/// when the press ends over the control it began on.
/// </summary>
internal static class EventSystem
{
    private static readonly Press[] presses = new Press[RawInputState.MAX_POINTERS];
    private static int pressCount;

    public static void Dispatch(Engine engine)
    {
        // The person at the machine works the controls, also while a recorded hand plays.
        foreach (var touch in Input.Host.Touches)
        {
            var point = DesignView.WindowToDesign(touch.Position, Screen.Width, Screen.Height);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Forget(touch.FingerId);
                    var handler = HandlerAt(engine, point);
                    if (pressCount < presses.Length)
                    {
                        presses[pressCount++] = new Press(touch.FingerId, handler);
                    }

                    handler?.OnPointerDown(point);
                    break;
                case TouchPhase.Moved:
                    PressOf(touch.FingerId)?.OnPointerDrag(point);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    var pressed = PressOf(touch.FingerId);
                    Forget(touch.FingerId);
                    if (pressed is not null)
                    {
                        var click = touch.Phase == TouchPhase.Ended && ReferenceEquals(HandlerAt(engine, point), pressed);
                        pressed.OnPointerUp(point, click);
                    }

                    break;
            }
        }
    }

    /// <summary>The topmost raycast target of all canvases under a design point.</summary>
    public static Graphic? RaycastAll(Engine engine, Vector2 point) => engine.DrawList.RaycastTopmost(point);

    /// <summary>Whether a touch at <paramref name="point"/> would reach <paramref name="target"/> or something inside it.</summary>
    public static bool Reaches(Transform target, Vector2 point)
    {
        for (var t = RaycastAll(target.GameObject.Engine, point)?.Transform; t is not null; t = t.Parent)
        {
            if (t == target)
            {
                return true;
            }
        }

        return false;
    }

    internal static void Reset() => pressCount = 0;

    private static IPointerHandler? HandlerAt(Engine engine, Vector2 point)
    {
        var hit = RaycastAll(engine, point);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is IPointerHandler handler && component.Enabled && !component.IsDestroyed)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static IPointerHandler? PressOf(int fingerId)
    {
        for (var i = 0; i < pressCount; i++)
        {
            if (presses[i].FingerId == fingerId)
            {
                var handler = presses[i].Handler;
                return handler is Component { IsAlive: false } ? null : handler;
            }
        }

        return null;
    }

    private static void Forget(int fingerId)
    {
        for (var i = 0; i < pressCount; i++)
        {
            if (presses[i].FingerId == fingerId)
            {
                presses[i] = presses[--pressCount];
                return;
            }
        }
    }

    private readonly record struct Press(int FingerId, IPointerHandler? Handler);
}
