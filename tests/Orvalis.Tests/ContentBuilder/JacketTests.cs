/*
 * Checks the painted song jackets as finished pixels, and the PNG encoder beneath them. Painting
 * tests call JacketPainter twice with one input changed, so a difference in the picture can come
 * only from that input. Two tests read the shipped catalogue through one lazily painted set and
 * compare its jackets by mean pixel distance and by mean hue. The damage test encodes a tiny PNG,
 * breaks it in one named way and looks for the reason in Png.Problem's answer.
 */
using System.Buffers.Binary;
using Orvalis.AssetBundleManagement;
using Orvalis.ContentBuilder;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using StbImageSharp;

namespace Orvalis.Tests.ContentBuilder;

public sealed class JacketTests
{
    /// <summary>
    /// Asking for three channels makes the decoder return packed RGB rows, the layout
    /// JacketPainter.Pixels uses, so arrays compare directly and pixel i starts at byte i * 3.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);

    [Fact]
    public void APaintedJacketIsAPatternOfManyColoursThatAnotherReaderDecodesPixelForPixel()
    {
        var png = JacketPainter.Paint(1001, "Ring of Lanterns");

        var image = Decode(png);
        Assert.Equal((JacketPainter.SIZE, JacketPainter.SIZE), (image.Width, image.Height));
        Assert.Equal(JacketPainter.Pixels(1001, "Ring of Lanterns"), image.Data);
        // Each pixel becomes one tuple, so a colour counts once however often it is used; a flat
        // fill or a few plain shapes would stay far below 1000.
        var colours = Enumerable.Range(0, image.Data.Length / 3).Select(i => (image.Data[i * 3], image.Data[i * 3 + 1], image.Data[i * 3 + 2])).Distinct().Count();
        Assert.True(colours > 1000, $"only {colours} colours");
    }

    [Fact]
    public void TheSameSongPaintsTheSameJacketAndAnotherSongAnother()
    {
        var jacket = JacketPainter.Paint(1001, "Ring of Lanterns");

        // Compares encoded files byte for byte, so anything random or time-based in the painting
        // or the compression would fail here. The two lines after it change the id alone, then the
        // title alone: each must alter the picture by itself.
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
        // The reversed melody holds the same notes, so only their order can tell the two pictures
        // apart.
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Melody = melody.Reverse().ToArray() }));
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Rhythm = rhythm.Select(hit => !hit).ToArray() }));
        // Tonic and Minor change together, so this passes when either one of them reaches the
        // picture.
        Assert.NotEqual(jacket, JacketPainter.Pixels(1001, "Ring of Lanterns", motif with { Tonic = 9, Minor = true }));
    }

    // The twelve shipped songs painted as the builder paints them, music aside.
    private static readonly Lazy<(int Id, byte[] Pixels)[]> Shipped = new(() =>
        CatalogueKit.LoadFromFolder(Path.Combine(ContentFolder.Shipped, SongCatalogue.FILE_NAME))
            .Select(m => m.infoData)
            .Select(s => (s.itemId, JacketPainter.Pixels(s.itemId, s.itemNameEN + "\n" + s.itemName, null, s.itemGenreEN)))
            .ToArray());

    [Fact]
    public void EveryTwoShippedJacketsDifferClearlyPixelByPixel()
    {
        var jackets = Shipped.Value;
        var alike = new List<string>();
        // Starting b after a compares each pair once and never a jacket with itself.
        for (var a = 0; a < jackets.Length; a++)
        {
            for (var b = a + 1; b < jackets.Length; b++)
            {
                var distance = MeanDistance(jackets[a].Pixels, jackets[b].Pixels);
                // The distance is measured in RGB space, where 0 is identical and black to white
                // is about 442. Two jackets 35 apart in each channel lie 35 * √3 = 60.6 apart and
                // just pass.
                if (distance < 60)
                {
                    // Close pairs are collected rather than asserted on the spot, so one run names
                    // them all.
                    alike.Add($"{jackets[a].Id} and {jackets[b].Id} lie {distance:0} apart on average");
                }
            }
        }

        Assert.Empty(alike);
    }

    [Fact]
    public void NoMoreThanTwoShippedJacketsShareAHueFamily()
    {
        // A family is a twelfth of the colour wheel, taken on the jacket's mean colour: what the eye sees at a glance.
        var families = Shipped.Value.GroupBy(j => (int)(MeanHue(j.Pixels) / 30)).ToArray();

        // The key is the hue divided by 30 and cut to a whole number, so a mean hue of 29° falls
        // in family 0 and 31° in family 1, close as they are. Only families that hold a jacket
        // appear here.
        Assert.All(families, family => Assert.True(family.Count() <= 2, $"{string.Join(", ", family.Select(j => j.Id))} share hues {family.Key * 30}-{family.Key * 30 + 30}°"));
    }

    /// <summary>
    /// The titles stretch the layout in different ways: a short pair, a long English line, a long
    /// Japanese line, and one unbroken word with an empty second line.
    /// </summary>
    [Theory]
    [InlineData("Ring of Lanterns\nともしびの環")]
    [InlineData("Cassette by the Rain Window, Recorded Late on a Sunday in the Old Flat\n雨窓のカセット")]
    [InlineData("Pixel Comet\nスカイライン・コンフェッティ・アンド・ザ・ロング・ロング・ナイト・パレード")]
    [InlineData("Supercalifragilisticexpialidociousnessesses\n")]
    public void TheTitleIsLetteredInsideTheMarginOfTheLowerBand(string title)
    {
        var lettered = JacketPainter.Pixels(1003, title, null, "Lo-fi Hip-Hop");
        // Takes the same arguments as the lettered picture, so a pixel that differs between the
        // two belongs to the lettering.
        var plain = JacketPainter.Background(1003, title, null, "Lo-fi Hip-Hop");

        var ink = 0;
        // The box starts inside out, so the first changed pixel sets all four sides. With no
        // lettering it would stay that way, which the ink check reports first.
        var (top, left, right, bottom) = (JacketPainter.SIZE, JacketPainter.SIZE, 0, 0);
        for (var i = 0; i < plain.Length / 3; i++)
        {
            var (x, y) = (i % JacketPainter.SIZE, i / JacketPainter.SIZE);
            if (lettered[i * 3] == plain[i * 3] && lettered[i * 3 + 1] == plain[i * 3 + 1] && lettered[i * 3 + 2] == plain[i * 3 + 2])
            {
                continue;
            }

            (top, left, right, bottom) = (Math.Min(top, y), Math.Min(left, x), Math.Max(right, x), Math.Max(bottom, y));
            // Only near-white pixels count as ink: three channels of 234 sum to 702 and count,
            // three of 233 sum to 699 and don't. Darker changed pixels still widen the box.
            ink += lettered[i * 3] + lettered[i * 3 + 1] + lettered[i * 3 + 2] > 700 ? 1 : 0;
        }

        // The outline reaches a few pixels past the glyphs' box, never to the jacket's edge.
        var edge = JacketTitle.MARGIN - 8;
        Assert.True(ink > 1500, $"only {ink} white pixels of lettering");
        Assert.True(top >= JacketTitle.BAND_TOP, $"lettering starts at row {top}, above the band");
        Assert.True(left >= edge && right < JacketPainter.SIZE - edge && bottom < JacketPainter.SIZE - edge, $"lettering spans x {left}-{right}, down to row {bottom}");
    }

    /// <summary>
    /// Averages the straight-line RGB distance between pixels at the same place. Both arrays must
    /// be packed RGB of equal length.
    /// </summary>
    private static double MeanDistance(byte[] a, byte[] b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Length; i += 3)
        {
            var (dr, dg, db) = (a[i] - b[i], a[i + 1] - b[i + 1], a[i + 2] - b[i + 2]);
            sum += Math.Sqrt(dr * dr + dg * dg + db * db);
        }

        return sum / (a.Length / 3);
    }

    /// <summary>
    /// Sums each channel over the picture and takes the hue of the sums; hue depends only on the
    /// channels' proportions, so dividing by the pixel count would change nothing.
    /// </summary>
    private static double MeanHue(byte[] rgb)
    {
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            (r, g, b) = (r + rgb[i], g + rgb[i + 1], b + rgb[i + 2]);
        }

        var (max, min) = (Math.Max(r, Math.Max(g, b)), Math.Min(r, Math.Min(g, b)));
        // The strongest channel picks the third of the wheel, and the other two say how far to
        // either side the hue lies. Equal channels have no hue and would divide by zero, so grey
        // counts as 0.
        var hue = max == min ? 0 : max == r ? (g - b) / (max - min) : max == g ? 2 + (b - r) / (max - min) : 4 + (r - g) / (max - min);
        // Red with more blue than green comes out negative: sums in the ratio 200, 0, 100 give
        // -0.5, so -30°, which wraps to 330°.
        return (hue * 60 + 360) % 360;
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below, which throws on an unknown one.
    /// The 21 is three rows of two RGB pixels, each row led by a filter byte: 3 * (1 + 6).
    /// </summary>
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
        // The intact file must pass first, or a complaint later could not be put down to the
        // damage.
        Assert.Null(Png.Problem(png));
        // The offsets follow the PNG layout: 8 signature bytes, then the 25-byte header chunk
        // ending at 33, then the picture data chunk, whose contents start at 41, and a 12-byte end
        // chunk. Byte 44 is therefore picture data, and flipping it leaves that chunk's checksum
        // stale.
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
        // The range copies the 13 header bytes, width first and height at offset 4, so the change
        // leaves the caller's array alone.
        var header = png[16..29];
        change(header);
        var copy = png.ToArray();
        header.CopyTo(copy, 16);
        // A PNG checksum covers the chunk's type and data but not its length: 4 + 13 = 17 bytes
        // from offset 12, stored big-endian right after them at 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }
}
