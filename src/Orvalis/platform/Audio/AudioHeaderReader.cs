using System.Buffers.Binary;
using System.Text;
using NVorbis;

namespace Orvalis.Platform;

/// <summary>
/// Reads how long an audio file plays, and its title tag, from its headers alone: a file can be
/// refused for its length before a byte of it is decoded or held whole in memory.
/// </summary>
public static class AudioHeaderReader
{
    // The chunks before a WAV's data and an MP3's ID3 tag with its first frame lie well inside this.
    private const int HEAD_BYTES = 1 << 20;

    // A title tag longer than this is no title; it is not read.
    private const int MAX_TITLE_BYTES = 4096;

    /// <summary>The header of <paramref name="stream"/> (seekable); an <see cref="AudioDecodeException"/> naming <paramref name="name"/> when it is no audio the game decodes.</summary>
    public static AudioHeader Read(string name, Stream stream)
    {
        var head = new byte[(int)Math.Min(HEAD_BYTES, stream.Length)];
        stream.Position = 0;
        stream.ReadExactly(head);
        try
        {
            return AudioDecoder.Detect(head) switch
            {
                AudioFormat.Wav => Wav(name, head, stream.Length),
                AudioFormat.Ogg => Ogg(stream),
                AudioFormat.Mp3 => Mp3(name, head, stream.Length),
                _ => throw new AudioDecodeException(name, "not an OGG, MP3 or WAV file"),
            };
        }
        catch (Exception error) when (error is not AudioDecodeException)
        {
            throw new AudioDecodeException(name, error.Message, error);
        }
    }

    private static AudioHeader Wav(string name, byte[] head, long fileLength)
    {
        var layout = WavLayout.Read(name, head);
        var held = layout with { DataSize = Math.Min(layout.DataSize, fileLength - layout.DataOffset) };
        return new AudioHeader(AudioFormat.Wav, layout.Seconds, held.Seconds, null);
    }

    private static AudioHeader Ogg(Stream stream)
    {
        stream.Position = 0;

        // The reader finds the length from the granule position of the last page, not by decoding.
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var seconds = reader.TotalTime.TotalSeconds;
        var title = reader.Tags.Title;
        return new AudioHeader(AudioFormat.Ogg, seconds, seconds, string.IsNullOrWhiteSpace(title) ? null : title.Trim());
    }

    private static readonly int[][] bitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384], // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320], // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256], // MPEG-2 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160], // MPEG-2 layers II and III
    ];

    private static readonly int[] sampleRates = [44100, 48000, 32000];

    private static AudioHeader Mp3(string name, byte[] head, long fileLength)
    {
        var start = 0;
        string? title = null;
        if (head.AsSpan().StartsWith("ID3"u8) && head.Length >= 10)
        {
            var tagSize = SyncSafe(head.AsSpan(6, 4)) + 10 + ((head[5] & 0x10) != 0 ? 10 : 0);
            title = Id3Title(head, tagSize);
            start = tagSize;
        }

        for (var at = start; at + 4 <= head.Length; at++)
        {
            if (Frame(head, at) is not { } frame)
            {
                continue;
            }

            var seconds = FrameCount(head, at, frame) is { } frames
                ? frames * (double)frame.Samples / frame.Rate
                : (fileLength - at) * 8.0 / (frame.BitRate * 1000.0);
            // Frames carry no promise of how many follow, so an MP3 holds what it says.
            return new AudioHeader(AudioFormat.Mp3, seconds, seconds, title);
        }

        throw new AudioDecodeException(name, "no MPEG audio frames found");
    }

    private readonly record struct MpegFrame(bool Mpeg1, bool Mono, int Layer, int BitRate, int Rate, int Samples);

    // A frame header with a bit rate and a sample rate it may have, or none at this byte.
    private static MpegFrame? Frame(byte[] bytes, int at)
    {
        if (bytes[at] != 0xFF || (bytes[at + 1] & 0xE0) != 0xE0)
        {
            return null;
        }

        var version = (bytes[at + 1] >> 3) & 3; // 0 MPEG-2.5, 2 MPEG-2, 3 MPEG-1
        var layer = 4 - ((bytes[at + 1] >> 1) & 3);
        var rateIndex = bytes[at + 2] >> 4;
        var frequency = (bytes[at + 2] >> 2) & 3;
        if (version == 1 || layer == 4 || rateIndex is 0 or 15 || frequency == 3)
        {
            return null;
        }

        var mpeg1 = version == 3;
        var table = mpeg1 ? layer - 1 : layer == 1 ? 3 : 4;
        var rate = sampleRates[frequency] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var samples = layer == 1 ? 384 : layer == 3 && !mpeg1 ? 576 : 1152;
        return new MpegFrame(mpeg1, (bytes[at + 3] >> 6) == 3, layer, bitRates[table][rateIndex], rate, samples);
    }

    // The frame count a variable-rate file's first frame carries (a Xing, Info or VBRI header).
    private static long? FrameCount(byte[] bytes, int at, MpegFrame frame)
    {
        var side = frame.Mpeg1 ? (frame.Mono ? 17 : 32) : (frame.Mono ? 9 : 17);
        var xing = at + 4 + side;
        if (xing + 12 <= bytes.Length && (bytes.AsSpan(xing, 4).SequenceEqual("Xing"u8) || bytes.AsSpan(xing, 4).SequenceEqual("Info"u8))
            && (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(xing + 4, 4)) & 1) != 0)
        {
            return BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(xing + 8, 4));
        }

        var vbri = at + 36;
        if (vbri + 18 <= bytes.Length && bytes.AsSpan(vbri, 4).SequenceEqual("VBRI"u8))
        {
            return BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(vbri + 14, 4));
        }

        return null;
    }

    private static int SyncSafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    // The TIT2 frame of an ID3v2.3 or v2.4 tag; an older tag or a damaged one gives none.
    private static string? Id3Title(byte[] bytes, int tagEnd)
    {
        var major = bytes[3];
        if (major is not (3 or 4))
        {
            return null;
        }

        var end = Math.Min(tagEnd, bytes.Length);
        var at = 10;
        while (at + 10 <= end && bytes[at] != 0)
        {
            var size = major == 4 ? SyncSafe(bytes.AsSpan(at + 4, 4)) : BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4, 4));
            if (size <= 0 || at + 10 + (long)size > end)
            {
                return null;
            }

            if (bytes.AsSpan(at, 4).SequenceEqual("TIT2"u8))
            {
                return size > MAX_TITLE_BYTES ? null : Id3Text(bytes.AsSpan(at + 10, size));
            }

            at += 10 + size;
        }

        return null;
    }

    private static string? Id3Text(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2)
        {
            return null;
        }

        var text = frame[0] switch
        {
            0 => Encoding.Latin1.GetString(frame[1..]),
            1 when frame.Length >= 3 && frame[1] == 0xFE && frame[2] == 0xFF => Encoding.BigEndianUnicode.GetString(frame[3..]),
            1 when frame.Length >= 3 && frame[1] == 0xFF && frame[2] == 0xFE => Encoding.Unicode.GetString(frame[3..]),
            1 => Encoding.Unicode.GetString(frame[1..]),
            2 => Encoding.BigEndianUnicode.GetString(frame[1..]),
            3 => Encoding.UTF8.GetString(frame[1..]),
            _ => "",
        };
        text = text.TrimEnd('\0').Trim();
        return text.Length == 0 ? null : text;
    }
}
