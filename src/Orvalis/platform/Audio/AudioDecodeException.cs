namespace Orvalis.Platform;

/// <summary>An audio file that could not be turned into a clip; the message names the file.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string name, string reason, Exception? inner = null)
        : base($"Cannot decode audio file {name}: {reason}", inner)
    {
        FileName = name;
    }

    public string FileName { get; }
}
