using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Orvalis.Platform;

/// <summary>
/// The little of PNG the content needs: writing an 8-bit RGB picture (a painted jacket), and checking that a file
/// an author supplies is a whole, readable PNG before it goes into a bundle.
/// </summary>
public static class Png
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>No jacket is near this; a larger size is a damaged header.</summary>
    public const int MAX_SIDE = 8192;

    private const int HEADER_LENGTH = 13;

    /// <summary>Encodes rows of RGB pixels (3 bytes each, top row first); the same pixels give the same bytes.</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException($"{width} × {height} RGB pixels take {width * height * 3} bytes, not {rgb.Length}.", nameof(rgb));
        }

        // Each row is stored as its difference from the pixel to its left (filter "Sub"):
        // gradients then compress to almost nothing.
        var stride = width * 3;
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            filtered[row] = 1;
            for (var x = 0; x < stride; x++)
            {
                var left = x >= 3 ? rgb[y * stride + x - 3] : 0;
                filtered[row + 1 + x] = (byte)(rgb[y * stride + x] - left);
            }
        }

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }

        var header = new byte[HEADER_LENGTH];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;

        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        png.Write(number);
    }

    /// <summary>
    /// Why the bytes are not a PNG the game can show, or null when they are: the signature, a
    /// header of sane size and format first, every chunk whole and matching its checksum, picture
    /// data that inflates to the size the header promises, and the closing chunk.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> bytes)
    {
        if (!bytes.StartsWith(Signature))
        {
            return "it is not a PNG file (its first bytes are not the PNG signature)";
        }

        var at = Signature.Length;
        var seenHeader = false;
        var seenPalette = false;
        var width = 0;
        var height = 0;
        var bitsPerPixel = 0;
        var interlaced = false;
        var paletted = false;
        using var data = new MemoryStream();
        while (true)
        {
            if (at + 12 > bytes.Length)
            {
                return "the PNG file is cut short (it ends inside a chunk or before its IEND chunk)";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > bytes.Length)
            {
                return "the PNG file is cut short (a chunk runs past its end)";
            }

            var typed = bytes.Slice(at + 4, 4 + (int)length);
            var type = System.Text.Encoding.ASCII.GetString(typed[..4]);
            var body = typed[4..];
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]) != Crc32.HashToUInt32(typed))
            {
                return $"the PNG file is damaged: its {type} chunk does not match its checksum";
            }

            at += 12 + (int)length;
            if (!seenHeader)
            {
                if (type != "IHDR" || length != HEADER_LENGTH)
                {
                    return "the PNG file does not start with its IHDR header";
                }

                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width is <= 0 or > MAX_SIDE || height is <= 0 or > MAX_SIDE)
                {
                    return $"the PNG picture is {width} × {height} pixels; a jacket is 1 to {MAX_SIDE} pixels a side";
                }

                bitsPerPixel = BitsPerPixel(body[8], body[9]);
                if (bitsPerPixel == 0 || body[10] != 0 || body[11] != 0 || body[12] > 1)
                {
                    return "the PNG header names a format that does not exist (bit depth, colour type, compression, filter or interlace)";
                }

                interlaced = body[12] == 1;
                paletted = body[9] == 3;
                seenHeader = true;
                continue;
            }

            switch (type)
            {
                case "PLTE":
                    seenPalette = true;
                    break;
                case "IDAT":
                    data.Write(body);
                    break;
                case "IEND":
                    return paletted && !seenPalette
                        ? "the PNG picture uses a palette but the file has no PLTE chunk"
                        : Pixels(data.ToArray(), width, height, bitsPerPixel, interlaced);
            }
        }
    }

    private static string? Pixels(byte[] compressed, int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (compressed.Length == 0)
        {
            return "the PNG file holds no picture data (no IDAT chunk)";
        }

        long expected = 0;
        if (interlaced)
        {
            // Adam7: seven reduced pictures, each with its own rows.
            int[] startX = [0, 4, 0, 2, 0, 1, 0], startY = [0, 0, 4, 0, 2, 0, 1], stepX = [8, 8, 4, 4, 2, 2, 1], stepY = [8, 8, 8, 4, 4, 2, 2];
            for (var pass = 0; pass < 7; pass++)
            {
                var columns = (width - startX[pass] + stepX[pass] - 1) / stepX[pass];
                var rows = (height - startY[pass] + stepY[pass] - 1) / stepY[pass];
                if (columns > 0 && rows > 0)
                {
                    expected += rows * (1 + ((long)columns * bitsPerPixel + 7) / 8);
                }
            }
        }
        else
        {
            expected = height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        }

        long inflated = 0;
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            var buffer = new byte[81920];
            int read;
            while ((read = zlib.Read(buffer)) > 0)
            {
                inflated += read;
                if (inflated > expected)
                {
                    break;
                }
            }
        }
        catch (InvalidDataException error)
        {
            return $"the PNG picture data is damaged ({error.Message})";
        }

        return inflated == expected ? null : $"the PNG picture data holds {inflated} bytes, not the {expected} its header promises";
    }

    // Bits per pixel of a colour type at a bit depth; 0 for a pairing PNG does not allow.
    private static int BitsPerPixel(byte depth, byte colourType) => (colourType, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => depth,
        (2, 8 or 16) => depth * 3,
        (3, 1 or 2 or 4 or 8) => depth,
        (4, 8 or 16) => depth * 2,
        (6, 8 or 16) => depth * 4,
        _ => 0,
    };
}
