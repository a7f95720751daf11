/*
 * Walks the chunks of a WAVE file, remembers what the format chunk says, and turns the first data
 * chunk into float samples for an AudioClip. Decode finds the chunks and checks their order;
 * Convert picks the sample layout from the format code and bit depth together. Content it cannot
 * use is reported as an AudioDecodeException carrying the asset's name.
 */
using System.Buffers.Binary;

namespace Orvalis.Platform;

/// <summary>RIFF WAVE with integer PCM of 8 to 32 bits or 32-bit float samples.</summary>
internal static class WavDecoder
{
    private const ushort PCM = 1;
    private const ushort IEEE_FLOAT = 3;
    private const ushort EXTENSIBLE = 0xFFFE;

    public static AudioClip Decode(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        // Null means that no format chunk has been read yet, which the data branch relies on to
        // detect a wrong order.
        int? channels = null, rate = null, bits = null;
        ushort format = 0;
        // The chunks start after the 12-byte RIFF header: the tag, the size and the WAVE tag.
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            // The size field is unsigned in the file, so 2 GiB or more reads as negative here.
            // Stepping by it would move backwards, so the walk ends and the file is reported as
            // having no data chunk.
            if (size < 0)
            {
                break;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > span.Length)
                {
                    throw new AudioDecodeException(name, "the format chunk is cut short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // An extensible header keeps the real format code in the first two bytes of its
                // subformat, 24 bytes into the body, hence the minimum of 26. A shorter one keeps
                // 0xFFFE, which Convert rejects.
                if (format == EXTENSIBLE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not { } c || rate is not { } r || bits is not { } b)
                {
                    throw new AudioDecodeException(name, "the data chunk comes before the format chunk");
                }

                // A writer that died mid-file leaves a size past the end; take what is there.
                var length = Math.Min(size, span.Length - body);
                var samples = Convert(name, span.Slice(body, length), format, b);
                if (samples.Length == 0)
                {
                    throw new AudioDecodeException(name, "the file holds no samples");
                }

                return AudioClip.Create(name, samples, c, r);
            }

            // Chunks are padded to an even length and the size leaves the pad byte out: a body of
            // 5 bytes at 20 puts the next chunk at 26.
            at = body + size + (size & 1);
        }

        throw new AudioDecodeException(name, "no data chunk");
    }

    private static float[] Convert(string name, ReadOnlySpan<byte> data, ushort format, int bits)
    {
        var bytesPerSample = bits / 8;
        // Stops depths below 8 before they cause a division by zero, and depths such as 12 that do
        // not fill whole bytes.
        if (bytesPerSample == 0 || bits % 8 != 0)
        {
            throw new AudioDecodeException(name, $"{bits}-bit samples are not supported");
        }

        // Integer division drops a sample cut off at the end: 5 bytes of 16-bit data give 2
        // samples.
        var count = data.Length / bytesPerSample;
        var samples = new float[count];
        switch (format, bits)
        {
            case (IEEE_FLOAT, 32):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                }

                break;
            case (PCM, 8):
                for (var i = 0; i < count; i++)
                {
                    // 8-bit PCM is unsigned with silence at 128, so 0 becomes -1 and 255 becomes
                    // about 0.992.
                    samples[i] = (data[i] - 128) / 128f;
                }

                break;
            case (PCM, 16):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                }

                break;
            case (PCM, 24):
                for (var i = 0; i < count; i++)
                {
                    var s = data.Slice(i * 3, 3);
                    // The three bytes go into the top of an int so that shifting back down by 8
                    // copies the sign: 00 00 80 becomes -8388608, which is -1.
                    samples[i] = ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f;
                }

                break;
            case (PCM, 32):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4)) / 2147483648f;
                }

                break;
            default:
                throw new AudioDecodeException(name, $"sample format {format} with {bits} bits is not supported");
        }

        return samples;
    }
}
