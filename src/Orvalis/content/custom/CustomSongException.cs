namespace Orvalis.CustomSongs;

/// <summary>
/// A song the player brought that is refused, or a custom song that cannot be changed; the message
/// says why, for the player, in English, and <see cref="MessageJP"/> in Japanese where the panel
/// of a dropped file shows it.
/// </summary>
public sealed class CustomSongException : Exception
{
    private readonly string? japanese;

    public CustomSongException(string message, Exception? inner = null, string? japanese = null)
        : base(message, inner)
    {
        this.japanese = japanese;
    }

    /// <summary>Why, in Japanese; the English when there is no Japanese wording.</summary>
    public string MessageJP => japanese ?? Message;
}
