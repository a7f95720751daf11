using System.Numerics;

namespace Orvalis.Platform;

/// <summary>A control that takes presses; points are on the design canvas.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 point);

    void OnPointerDrag(Vector2 point);

    /// <summary><paramref name="click"/> is true when the press ends over the control it began on.</summary>
    void OnPointerUp(Vector2 point, bool click);
}
