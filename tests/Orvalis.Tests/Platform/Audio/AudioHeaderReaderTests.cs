/*
 * Checks AudioHeaderReader against two references: AudioDecoder's full decode of the same WAV, OGG
 * and MP3 fixtures for the length, and an ID3 tag built byte by byte in front of a real MP3 for
 * the title.
 */
using System.Text;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>A file's length and title read from its headers alone agree with what decoding it gives.</summary>
public sealed class AudioHeaderReaderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);

    [Theory]
    [InlineData(AudioFormat.Wav, "tone-44k-stereo.wav")]
    [InlineData(AudioFormat.Ogg, "tone-44k-stereo.ogg")]
    [InlineData(AudioFormat.Mp3, "tone-44k-stereo.mp3")]
    public void TheHeadersTellTheFormatAndTheLengthTheDecoderFinds(AudioFormat format, string file)
    {
        using var stream = File.OpenRead(Fixture(file));

        var header = AudioHeaderReader.Read(file, stream);

        Assert.Equal(format, header.Format);
        Assert.InRange(header.Seconds, AudioDecoder.DecodeFile(Fixture(file)).Length - 0.06, AudioDecoder.DecodeFile(Fixture(file)).Length + 0.06);
    }

    [Theory]
    [InlineData("Night Drive", 3, 3)]
    [InlineData("夜のドライブ", 4, 3)]
    [InlineData("夜のドライブ", 3, 1)]
    public void AnMp3TakesItsTitleFromItsId3Tag(string title, byte version, byte encoding)
    {
        var text = encoding == 3 ? Encoding.UTF8.GetBytes(title) : [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(title)];
        // The size counts the encoding byte and the text but not the ten-byte frame header: "Night
        // Drive" gives 11 + 1 = 12, in a frame of 22 bytes. A single size byte reads the same in
        // tag versions 3 and 4 only while its value stays below 128.
        byte[] frame = [.. "TIT2"u8, 0, 0, 0, (byte)(text.Length + 1), 0, 0, encoding, .. text];
        byte[] tag = [.. "ID3"u8, version, 0, 0, 0, 0, 0, (byte)frame.Length, .. frame];
        using var stream = new MemoryStream([.. tag, .. File.ReadAllBytes(Fixture("tone-44k-stereo.mp3"))]);

        Assert.Equal(title, AudioHeaderReader.Read("song.mp3", stream).Title);
    }
}
