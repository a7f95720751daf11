namespace Orvalis.InGame;

/// <summary>How an input precision is written in the timing settings file and on the command line.</summary>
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
