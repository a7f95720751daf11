/*
 * Turns the bytes of a PNG into a grid of RGBA pixels that tests can count and compare. Decode is
 * the way in, as the constructor is private: it walks the chunks, takes the size and layout from
 * IHDR, gathers the IDAT data and, at IEND, hands it to Inflate and then Unfilter. Unfilter undoes
 * the row filters, with Paeth for the fourth, and widens RGB to four bytes a pixel, so the pixel
 * methods need not know which layout the file had.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Orvalis.EndToEnd;

/// <summary>
/// Just enough PNG reading to judge a screenshot: 8-bit RGB or RGBA, not interlaced, which is
/// what the game writes.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes a pixel, rows top first.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Looks at the fourth byte of each pixel and stops at the first that is not 255. An image read
    /// from RGB passes, because Unfilter fills in 255; so does one with no pixels.
    /// </summary>
    public bool IsOpaque()
    {
        for (var i = 3; i < Rgba.Length; i += 4)
        {
            if (Rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Packs each pixel into one number for the set. Alpha is part of it, so the same RGB with two
    /// alpha values counts as two colours.
    /// </summary>
    public int CountDistinctColours()
    {
        var colours = new HashSet<uint>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            colours.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4)));
        }

        return colours.Count;
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset, 4));
            var type = Encoding.ASCII.GetString(file, offset + 4, 4);
            var data = file.AsSpan(offset + 8, length);
            // Besides its data, a chunk has 12 bytes: length, type and a trailing checksum. Moving
            // on before the switch lets chunk types without a case simply be passed over.
            offset += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4, 4));
                    var bitDepth = data[8];
                    var colourType = data[9];
                    var interlace = data[12];
                    channels = colourType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => 0,
                    };
                    if (bitDepth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new NotSupportedException($"PNG with bit depth {bitDepth}, colour type {colourType}, interlace {interlace} is not read here.");
                    }

                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the pieces are
                    // joined in file order and inflated only once the last is in.
                    compressed.Write(data);
                    break;
                case "IEND":
                    return Unfilter(width, height, channels, Inflate(compressed.ToArray()));
            }
        }

        throw new InvalidDataException("The PNG file ends before its IEND chunk.");
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var input = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static PngImage Unfilter(int width, int height, int channels, byte[] filtered)
    {
        // Every stored row has one filter byte before its pixels, hence stride + 1 throughout:
        // 1080 RGB pixels make a stride of 3240 and a stored row of 3241 bytes.
        var stride = width * channels;
        if (filtered.Length < height * (stride + 1))
        {
            throw new InvalidDataException($"The pixel data holds {filtered.Length} bytes; {width} × {height} needs {height * (stride + 1)}.");
        }

        // Starts as zeros, which is what the filters must see as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = filtered.AsSpan(y * (stride + 1), stride + 1);
            var filter = row[0];
            for (var i = 0; i < stride; i++)
            {
                // Filters work on bytes, not pixels: left is the same channel one pixel back,
                // already restored in this row, and counts as 0 for the first pixel.
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // The sum is meant to wrap at 256: a stored 200 with a prediction of 100 gives
                // 300, kept as 44.
                current[i] = (byte)(row[i + 1] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                });
            }

            for (var x = 0; x < width; x++)
            {
                var target = (y * width + x) * 4;
                current.AsSpan(x * channels, 3).CopyTo(rgba.AsSpan(target, 3));
                rgba[target + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to left + up - upLeft; ties go to left, then up, and that order
    /// must stay or rows decode wrongly. With left 10, up 20 and upLeft 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and up is returned.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }
}
