namespace Orvalis.CustomSongs;

/// <summary>A song the player brought that is refused, or a custom song that cannot be changed; the message says why, for the player.</summary>
public sealed class CustomSongException : Exception
{
    public CustomSongException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
