namespace Orvalis.InGame;

/// <summary>A chart line that cannot be read; says which line (as an editor counts them) and why.</summary>
public sealed class ChartFormatException : Exception
{
    public ChartFormatException(int lineNumber, string line, string reason)
        : base($"Chart line {lineNumber} \"{line}\": {reason}")
    {
        LineNumber = lineNumber;
        Line = line;
        Reason = reason;
    }

    public int LineNumber { get; }

    public string Line { get; }

    public string Reason { get; }
}
