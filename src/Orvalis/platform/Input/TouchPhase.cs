/*
 * Tells what a touch did in the current frame, for Touch.
 */
namespace Orvalis.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
