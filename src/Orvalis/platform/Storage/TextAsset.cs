using System.Text;

namespace Orvalis.Platform;

/// <summary>A text shipped with the game, such as a chart, with the name it was authored under.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    // Throws on bytes that are not UTF-8 instead of turning them into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Text from UTF-8 bytes, a leading byte-order mark dropped; an <see cref="InvalidDataException"/> for bytes that are not UTF-8.</summary>
    public static TextAsset FromUtf8(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(StrictUtf8.Preamble))
        {
            bytes = bytes[StrictUtf8.Preamble.Length..];
        }

        try
        {
            return new TextAsset(name, StrictUtf8.GetString(bytes));
        }
        catch (DecoderFallbackException error)
        {
            throw new InvalidDataException($"\"{name}\" is not UTF-8 text", error);
        }
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Name;
}
