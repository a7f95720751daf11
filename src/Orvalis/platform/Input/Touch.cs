using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// One finger as seen in the current frame. Positions are window pixels, y down;
/// <see cref="DeltaTime"/> is the time since this touch last changed (0 on the frame it began).
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, float DeltaTime);
