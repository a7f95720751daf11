using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>
/// Touches where the device has them, otherwise the left mouse button as finger 0; positions
/// in window pixels.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    // Files the command line drops, handed over as the window's own are once someone listens.
    private IReadOnlyList<string>? given;

    /// <param name="drops">Files to hand over as if dropped on the window (<c>--drop</c>).</param>
    public RaylibInput(IReadOnlyList<string>? drops = null) => given = drops is { Count: > 0 } ? drops : null;

    public void Poll(RawInputState state)
    {
        state.HasFocus = Raylib.IsWindowFocused();

        // Files dropped on the window are handed over once; taking them clears the window's list.
        if (Raylib.IsFileDropped())
        {
            FileDrop.Raise(Raylib.GetDroppedFiles());
        }

        if (given is not null && FileDrop.IsHeard)
        {
            FileDrop.Raise(given);
            given = null;
        }

        var touchCount = Raylib.GetTouchPointCount();
        if (touchCount > 0)
        {
            for (var i = 0; i < touchCount; i++)
            {
                state.AddPointer(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
            }
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            state.AddPointer(0, Raylib.GetMousePosition());
        }

        state.MousePosition = Raylib.GetMousePosition();
        state.WheelDelta = Raylib.GetMouseWheelMove();

        var keys = KeyMap.ByKeyCode;
        for (var code = 1; code < keys.Length; code++)
        {
            var key = keys[code];
            if (key == KeyboardKey.Null)
            {
                continue;
            }

            if (Raylib.IsKeyDown(key))
            {
                state.SetKeyHeld((KeyCode)code);
            }

            if (Raylib.IsKeyPressed(key))
            {
                state.SetKeyPressed((KeyCode)code);
            }
        }

        // The queue also holds keys tapped and let go within one frame, which IsKeyPressed misses.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (KeyMap.FromRaylib(key) is var code and not KeyCode.None)
            {
                state.SetKeyPressed(code);
            }
        }
    }
}
