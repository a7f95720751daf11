namespace Orvalis.Data;

/// <summary>
/// A song's own content (its bundle, a chart in it) cannot be read: that song cannot be played,
/// and the rest of the catalogue stands. The message says why.
/// </summary>
public sealed class SongContentException : IOException
{
    public SongContentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
