namespace Orvalis.Platform;

/// <summary>The kinds of audio file the game decodes, told by their first bytes.</summary>
public enum AudioFormat
{
    Unknown,
    Ogg,
    Wav,
    Mp3,
}
