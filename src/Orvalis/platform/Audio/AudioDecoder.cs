/*
 * Turns the bytes of a whole audio file into an AudioClip. Decode asks Detect for the format, then
 * hands WAV to WavDecoder and OGG or MP3 to a library reader, whose samples ReadAll gathers before
 * AudioClip.Create makes them stereo at the mixer's rate. AudioHeaderReader also relies on Detect,
 * so a format added there needs a case in both switches. No state is kept between calls.
 */
using NLayer;
using NVorbis;

namespace Orvalis.Platform;

/// <summary>Decodes OGG Vorbis, MP3 and WAV into clips, recognising the format by its first bytes.</summary>
public static class AudioDecoder
{
    /// <summary>
    /// The file is read before Decode's try block, so a missing or locked file surfaces as its own
    /// I/O exception, not as an AudioDecodeException.
    /// </summary>
    public static AudioClip DecodeFile(string path) => Decode(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <param name="name">Shown in errors and kept as the clip's name.</param>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            return Detect(bytes) switch
            {
                AudioFormat.Ogg => DecodeOgg(name, bytes),
                AudioFormat.Wav => WavDecoder.Decode(name, bytes),
                AudioFormat.Mp3 => DecodeMp3(name, bytes),
                _ => throw new AudioDecodeException(name, "not an OGG, MP3 or WAV file"),
            };
        }
        catch (AudioDecodeException)
        {
            // Already names the file; the general catch below would wrap it and repeat the "Cannot
            // decode" prefix.
            throw;
        }
        catch (Exception error)
        {
            throw new AudioDecodeException(name, error.Message, error);
        }
    }

    /// <summary>The format of the file whose first bytes are <paramref name="bytes"/> (12 are enough).</summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        // RIFF also holds other content, so the type at bytes 8 to 11 must match too. The length
        // test comes first because Slice throws on shorter input.
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        // An ID3 tag, or straight into an MPEG frame header (11 sync bits set).
        if (bytes.StartsWith("ID3"u8) || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0))
        {
            return AudioFormat.Mp3;
        }

        return AudioFormat.Unknown;
    }

    private static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var samples = ReadAll(reader.Channels, reader.TotalSamples, (buffer, count) => reader.ReadSamples(buffer, 0, count));
        if (samples.Length == 0)
        {
            throw new AudioDecodeException(name, "the stream holds no samples");
        }

        return AudioClip.Create(name, samples, reader.Channels, reader.SampleRate);
    }

    private static AudioClip DecodeMp3(string name, byte[] bytes)
    {
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        // Length counts bytes of decoded floats: 800 bytes in stereo are 200 samples, so a hint of
        // 100 frames.
        var samples = ReadAll(file.Channels, file.Length / sizeof(float) / Math.Max(1, file.Channels),
            (buffer, count) => file.ReadSamples(buffer, 0, count));
        if (samples.Length == 0)
        {
            throw new AudioDecodeException(name, "no MPEG audio frames found");
        }

        return AudioClip.Create(name, samples, file.Channels, file.SampleRate);
    }

    private static float[] ReadAll(int channels, long framesHint, Func<float[], int, int> read)
    {
        // The hint only sets the starting capacity; a missing or huge one gives 65536, and the
        // list grows as needed.
        var output = new List<float>(framesHint > 0 && framesHint < int.MaxValue / 4 ? (int)(framesHint * channels) : 1 << 16);
        var buffer = new float[4096 * channels];
        int count;
        while ((count = read(buffer, buffer.Length)) > 0)
        {
            // A read may fill only part of the buffer, so only the first count samples are kept.
            output.AddRange(buffer.AsSpan(0, count));
        }

        return output.ToArray();
    }
}
