namespace Orvalis.InGame;

/// <summary>How finely a play's presses and releases are timed.</summary>
public enum InputPrecision
{
    /// <summary>Input is read once a drawn frame, at the frame's clock.</summary>
    Frame = 0,

    /// <summary>Input is read and judged every millisecond between drawn frames, each at its own clock.</summary>
    Millisecond = 1,
}
