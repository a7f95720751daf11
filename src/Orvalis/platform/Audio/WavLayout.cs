using System.Buffers.Binary;

namespace Orvalis.Platform;

/// <summary>
/// Where a RIFF WAVE file keeps its samples and how they are laid out, read from its chunks: the
/// decoder reads them from there, and an import judges a file's length by it before decoding.
/// </summary>
/// <param name="DataOffset">Where the data chunk's samples start, from the start of the file.</param>
/// <param name="DataSize">The samples' bytes as the data chunk declares them; a file cut short holds fewer.</param>
internal readonly record struct WavLayout(ushort Format, int Channels, int Rate, int Bits, int DataOffset, long DataSize)
{
    public const ushort PCM = 1;
    public const ushort IEEE_FLOAT = 3;
    private const ushort EXTENSIBLE = 0xFFFE;

    /// <summary>The seconds the declared data lasts.</summary>
    public double Seconds => Channels > 0 && Rate > 0 && Bits >= 8 ? DataSize / (double)(Channels * Rate * (Bits / 8)) : 0;

    /// <summary>
    /// The layout of the file whose first bytes are <paramref name="head"/> (the format chunk and
    /// the data chunk's header must lie in them); an <see cref="AudioDecodeException"/> naming
    /// <paramref name="name"/> when they do not.
    /// </summary>
    public static WavLayout Read(string name, ReadOnlySpan<byte> head)
    {
        int? channels = null, rate = null, bits = null;
        ushort format = 0;
        var at = 12;
        while (at + 8 <= head.Length)
        {
            var id = head.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > head.Length)
                {
                    throw new AudioDecodeException(name, "the format chunk is cut short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body + 14, 2));
                if (format == EXTENSIBLE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(head.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not { } c || rate is not { } r || bits is not { } b)
                {
                    throw new AudioDecodeException(name, "the data chunk comes before the format chunk");
                }

                return new WavLayout(format, c, r, b, body, size);
            }

            if (body + (long)size > int.MaxValue)
            {
                break;
            }

            at = body + (int)size + (int)(size & 1);
        }

        throw new AudioDecodeException(name, "no data chunk");
    }
}
