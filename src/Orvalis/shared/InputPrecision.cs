namespace Orvalis.InGame;

/// <summary>How finely a play's presses and releases are timed.</summary>
public enum InputPrecision
{
    /// <summary>Input is read once a drawn frame, at the frame's clock.</summary>
    Frame = 0,

    /// <summary>Input is read and judged every millisecond between drawn frames, each at its own clock.</summary>
    Millisecond = 1,
}

public static class InputPrecisionText
{
    public const string FRAME = "frame";
    public const string MILLISECOND = "1ms";

    public static string ToText(this InputPrecision precision) => precision == InputPrecision.Millisecond ? MILLISECOND : FRAME;

    /// <summary>The precision a text names ("frame" or "1ms"); none for any other text.</summary>
    public static InputPrecision? Parse(string text) => text switch
    {
        FRAME => InputPrecision.Frame,
        MILLISECOND => InputPrecision.Millisecond,
        _ => null,
    };
}
