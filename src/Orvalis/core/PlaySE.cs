namespace Orvalis.InGame;

/// <summary>The one-shot sounds a play asks for.</summary>
public enum PlaySE
{
    Tap,
    TapMiss,
    Flick,
    FlickMiss,
    HoldEnd,
    HoldFail,
}
