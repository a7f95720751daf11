namespace Orvalis.InGame;

/// <summary>A replay line that cannot be played; the message names the line and says why.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(int line, string text, string problem)
        : base($"Replay line {line} \"{text.TrimEnd('\r')}\": {problem}")
    {
        Line = line;
    }

    public int Line { get; }
}
