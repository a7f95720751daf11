/*
 * Builds the whole file in one array: a fixed 44-byte header with a format chunk and a data chunk,
 * then the samples in the order given. Empty input yields just the header, which WavDecoder
 * refuses as holding no samples.
 */
using System.Buffers.Binary;

namespace Orvalis.Platform;

/// <summary>Writes a RIFF WAVE file of 16-bit integer PCM, the one audio file this build can write.</summary>
public static class WavEncoder
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header; the offsets below
    /// depend on this layout.
    /// </summary>
    private const int HEADER_BYTES = 44;
    private const int BYTES_PER_SAMPLE = 2;

    /// <summary>Interleaved samples in [-1, 1], rounded to the nearest 16-bit step; anything outside is held at full scale.</summary>
    public static byte[] Pcm16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        var dataBytes = interleaved.Length * BYTES_PER_SAMPLE;
        var bytes = new byte[HEADER_BYTES + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and size field, the first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HEADER_BYTES - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        // Bytes per second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * channels * BYTES_PER_SAMPLE);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * BYTES_PER_SAMPLE));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], BYTES_PER_SAMPLE * 8);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Scaling by 32767 lets 1 fit in a short; -1 becomes -32767.
            var value = Math.Round(interleaved[i] * 32767.0);
            // Clamping must come before the cast, which would not hold a value such as 1.5 (49150
            // after rounding) at full scale.
            var sample = (short)Math.Clamp(value, short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HEADER_BYTES + i * BYTES_PER_SAMPLE)..], sample);
        }

        return bytes;
    }
}
