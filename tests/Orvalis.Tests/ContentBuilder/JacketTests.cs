/*
 * Checks that jacket pictures are reproducible and that a damaged PNG is refused for the right
 * reason. The painting tests compare JacketPainter's raw pixels with its PNG output, and one
 * picture with another after the id, title, melody, rhythm or key has changed. The damage test
 * starts from a tiny valid PNG, spoils it in the way its row names, and looks for that row's words
 * in what Png.Problem returns.
 */
using System.Buffers.Binary;
using Orvalis.ContentBuilder;
using StbImageSharp;

namespace Orvalis.Tests.ContentBuilder;

public sealed class JacketTests
{
    /// <summary>
    /// Asking for three components makes Data hold red, green and blue for each pixel, the layout
    /// that the comparison with Pixels and the colour count rely on.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);

    [Fact]
    public void APaintedJacketIsAPatternOfManyColoursThatAnotherReaderDecodesPixelForPixel()
    {
        var png = JacketPainter.Paint(1001, "Ring of Lanterns");

        var image = Decode(png);
        Assert.Equal((JacketPainter.SIZE, JacketPainter.SIZE), (image.Width, image.Height));
        Assert.Equal(JacketPainter.Pixels(1001, "Ring of Lanterns"), image.Data);
        var colours = Enumerable.Range(0, image.Data.Length / 3).Select(i => (image.Data[i * 3], image.Data[i * 3 + 1], image.Data[i * 3 + 2])).Distinct().Count();
        Assert.True(colours > 1000, $"only {colours} colours");
    }

    [Fact]
    public void TheSameSongPaintsTheSameJacketAndAnotherSongAnother()
    {
        var jacket = JacketPainter.Paint(1001, "Ring of Lanterns");

        Assert.Equal(jacket, JacketPainter.Paint(1001, "Ring of Lanterns"));
        Assert.NotEqual(jacket, JacketPainter.Paint(1002, "Ring of Lanterns"));
        Assert.NotEqual(jacket, JacketPainter.Paint(1001, "Night Wind Signal"));
    }

    [Fact]
    public void ASynthesizedSongsJacketShowsItsMusic()
    {
        var melody = new[] { 60, 62, 64, 67, 69, 67, 64, 62 };
        var rhythm = Enumerable.Range(0, JacketMotif.RHYTHM_STEPS).Select(step => step % 4 == 0).ToArray();
        var motif = new JacketMotif(120, 2, false, melody, rhythm);
        var jacket = JacketPainter.Pixels(1001, "Ring of Lanterns", motif);

        Assert.NotEqual(JacketPainter.Pixels(1001, "Ring of Lanterns"), jacket);
        // Reversed, the melody starts 62, 64, 67 instead of 60, 62, 64; a palindrome would come
        // back unchanged and prove nothing.
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Melody = melody.Reverse().ToArray() }));
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Rhythm = rhythm.Select(hit => !hit).ToArray() }));
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Tonic = 9, Minor = true }));
    }

    public static TheoryData<string, string> Damaged() => new()
    {
        { "signature", "not a PNG file" },
        { "cut short", "cut short" },
        { "a flipped byte", "does not match its checksum" },
        { "no size", "0 × 1 pixels" },
        { "no IDAT", "no picture data" },
        { "too little data", "not the 21 its header promises" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedPngIsRefusedSayingWhy(string damage, string expected)
    {
        var png = Png.EncodeRgb(2, 1, [1, 2, 3, 4, 5, 6]);
        Assert.Null(Png.Problem(png));
        // The offsets follow the PNG layout: signature in bytes 0 to 7, header chunk in 8 to 32,
        // then IDAT, whose data starts at 41, and IEND in the last 12. A height of 3 at width 2
        // promises 3 × (1 filter byte + 2 × 3) = 21 bytes.
        png = damage switch
        {
            "signature" => [.. "GIF89a"u8, .. png[6..]],
            "cut short" => png[..^6],
            "a flipped byte" => [.. png[..44], (byte)(png[44] ^ 1), .. png[45..]],
            "no size" => Rewritten(png, header => BinaryPrimitives.WriteInt32BigEndian(header, 0)),
            "no IDAT" => [.. png[..33], .. png[^12..]],
            "too little data" => Rewritten(png, header => BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 3)),
            _ => throw new ArgumentException(damage),
        };

        Assert.Contains(expected, Png.Problem(png));
    }

    // The header chunk changed and its checksum made to match, so only the change is wrong.
    private static byte[] Rewritten(byte[] png, Action<byte[]> change)
    {
        var header = png[16..29];
        change(header);
        var copy = png.ToArray();
        header.CopyTo(copy, 16);
        // A PNG checksum covers a chunk's type and data but not its length: 4 + 13 bytes from
        // offset 12, stored big-endian at 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }
}
