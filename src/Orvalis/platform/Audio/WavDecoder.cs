/*
 * Turns the bytes of a WAVE file into an AudioClip of float samples. Decode lets WavLayout.Read
 * find the data chunk, cuts the declared size to the bytes present, and hands that span to
 * Convert, which picks a loop by format and bit depth. Input it cannot use ends as an
 * AudioDecodeException carrying the name.
 */
using System.Buffers.Binary;

namespace Orvalis.Platform;

/// <summary>RIFF WAVE with integer PCM of 8 to 32 bits or 32-bit float samples.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        var layout = WavLayout.Read(name, bytes);

        // A writer that died mid-file leaves a size past the end; take what is there.
        var length = (int)Math.Min(layout.DataSize, bytes.Length - layout.DataOffset);
        // Read returns only after a whole chunk header, so the offset is at most bytes.Length and
        // length is never negative.
        var samples = Convert(name, bytes.AsSpan(layout.DataOffset, length), layout.Format, layout.Bits);
        if (samples.Length == 0)
        {
            throw new AudioDecodeException(name, "the file holds no samples");
        }

        return AudioClip.Create(name, samples, layout.Channels, layout.Rate);
    }

    private static float[] Convert(string name, ReadOnlySpan<byte> data, ushort format, int bits)
    {
        var bytesPerSample = bits / 8;
        // Under 8 bits the quotient is 0 and would divide by zero below; 12 bits gives 1 with a
        // remainder.
        if (bytesPerSample == 0 || bits % 8 != 0)
        {
            throw new AudioDecodeException(name, $"{bits}-bit samples are not supported");
        }

        // Counts single samples across all channels; a trailing partial one is dropped, so 7 bytes
        // at 16 bits give 3.
        var count = data.Length / bytesPerSample;
        var samples = new float[count];
        switch (format, bits)
        {
            case (WavLayout.IEEE_FLOAT, 32):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                }

                break;
            case (WavLayout.PCM, 8):
                for (var i = 0; i < count; i++)
                {
                    // 8-bit samples are unsigned around 128: 0 becomes -1, 128 becomes 0.
                    samples[i] = (data[i] - 128) / 128f;
                }

                break;
            case (WavLayout.PCM, 16):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                }

                break;
            case (WavLayout.PCM, 24):
                for (var i = 0; i < count; i++)
                {
                    var s = data.Slice(i * 3, 3);
                    // Filling the top three bytes puts the sign in bit 31, so the arithmetic shift
                    // back extends it: FF FF FF becomes -256, then -1.
                    samples[i] = ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f;
                }

                break;
            case (WavLayout.PCM, 32):
                for (var i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4)) / 2147483648f;
                }

                break;
            default:
                // Whole-byte sizes without a loop end here, such as 64-bit float.
                throw new AudioDecodeException(name, $"sample format {format} with {bits} bits is not supported");
        }

        return samples;
    }
}
