/*
 * Decodes real tone files and damaged bytes, and checks the resulting clip or the error text. The
 * tones are judged by measurements rather than by exact samples, because lossy formats do not
 * return the samples they were given: Peak gives the level of a channel and ZeroCrossingsPerSecond
 * stands in for its pitch. Both walk the interleaved stereo data two samples at a time.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

public sealed class AudioDecoderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);

    // The fixtures are 0.5 s of 440 Hz left and 660 Hz right at 44.1 kHz, encoded three ways.
    [Theory]
    [InlineData("tone-44k-stereo.wav")]
    [InlineData("tone-44k-stereo.ogg")]
    [InlineData("tone-44k-stereo.mp3")]
    public void EachFormatDecodesToStereoAtTheOutputRate(string file)
    {
        var clip = AudioDecoder.DecodeFile(Fixture(file));

        Assert.Equal(file, clip.Name);
        Assert.Equal(AudioSystem.OUTPUT_RATE, clip.Frequency);
        Assert.InRange(clip.Length, 0.49f, 0.56f);
        Assert.InRange(Peak(clip, channel: 0), 0.4f, 0.55f);
        // A tone crosses zero in proportion to its frequency, so right over left must be near 660
        // / 440 = 1.5. Swapped channels would give 0.67, and a mono mix in both would give 1.
        Assert.InRange(ZeroCrossingsPerSecond(clip, channel: 1) / ZeroCrossingsPerSecond(clip, channel: 0), 1.45f, 1.55f);
    }

    [Theory]
    [InlineData(new byte[0], "not an OGG, MP3 or WAV file")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not an OGG, MP3 or WAV file")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "no data chunk")]
    public void WhatCannotBeDecodedIsAnErrorNamingTheFile(byte[] bytes, string reason)
    {
        // All cases carry an .ogg name, yet the last one fails on a missing data chunk, so the
        // format must be recognised from the bytes and not from the extension.
        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode("broken.ogg", bytes));

        Assert.Equal($"Cannot decode audio file broken.ogg: {reason}", error.Message);
    }

    [Fact]
    public void ACutOggIsAnErrorNotASilentClip()
    {
        var bytes = File.ReadAllBytes(Fixture("tone-44k-stereo.ogg"))[..200];

        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode("cut.ogg", bytes));

        Assert.StartsWith("Cannot decode audio file cut.ogg", error.Message);
    }

    private static float Peak(AudioClip clip, int channel)
    {
        var peak = 0f;
        for (var i = channel; i < clip.Data.Length; i += 2)
        {
            peak = MathF.Max(peak, MathF.Abs(clip.Data[i]));
        }

        return peak;
    }

    private static float ZeroCrossingsPerSecond(AudioClip clip, int channel)
    {
        var crossings = 0;
        // Starts at the channel's second sample, so that i - 2 is its first one and not before the
        // array.
        for (var i = channel + 2; i < clip.Data.Length; i += 2)
        {
            // The comparisons bind tighter than !=, so this asks whether the two signs differ;
            // zero counts as positive.
            if (clip.Data[i - 2] < 0f != clip.Data[i] < 0f)
            {
                crossings++;
            }
        }

        return crossings / clip.Length;
    }
}
