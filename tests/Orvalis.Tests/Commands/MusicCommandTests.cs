/*
 * Renders a song's music to a WAV file through the music command and checks its length, samples,
 * exit codes and messages. The constructor redirects the process-wide content and data paths to a
 * temporary folder, then writes a catalogue holding song 1 and a bundle with a generated tone.
 * Tests call the command through Run and decode what it wrote. Dispose puts the paths back, since
 * they are static and would otherwise leak into other tests.
 */
using System.Text.Json.Nodes;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Content;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Commands;

/// <summary>A song's music written out as the game plays it, as recorded and at a practice rate.</summary>
public sealed class MusicCommandTests : IDisposable
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    private readonly BundleFolder bundles = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before the redirect.
    /// </summary>
    private readonly string previousContent = Application.RawContentPath;
    private readonly string previousData = Application.PersistentDataPath;
    private readonly float[] tone;

    public MusicCommandTests()
    {
        Application.RawContentPath = Path.GetDirectoryName(bundles.Packaged)!;
        Application.PersistentDataPath = Path.Combine(bundles.Root, "data");
        // DefaultPath is read after the paths are redirected; keep that order, so that the
        // catalogue goes where the command will look.
        CatalogueKit.WriteCatalogue(SongCatalogue.DefaultPath, (1, new JsonObject { ["rule"] = "UnlockByDefault" }));

        // Two seconds of 440 Hz, already at the output rate, so the bundle's samples are the clip's.
        tone = new float[RATE * 2 * 2];
        // Samples are interleaved stereo: frame i fills indexes 2i and 2i + 1 with the same value,
        // and half the array length is the frame count.
        for (var i = 0; i < tone.Length / 2; i++)
        {
            tone[i * 2] = tone[i * 2 + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / RATE));
        }

        bundles.Place(BundleKit.MusicName(1), BundleKit.MusicBundle(1, WavEncoder.Pcm16(tone, 2, RATE), ("songs/1/easy.txt", "1010,"), ("songs/1/hard.txt", "1111,")));
    }

    public void Dispose()
    {
        // The paths are restored before their temporary folder is deleted.
        Application.RawContentPath = previousContent;
        Application.PersistentDataPath = previousData;
        bundles.Dispose();
    }

    /// <summary>
    /// The tone lasts 2 s, so the expected lengths are 2 / 0.8 = 2.5 s and 2 / 1.25 = 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(null, 2.0)]
    [InlineData("0.8", 2.5)]
    [InlineData("1.25", 1.6)]
    public void TheMusicIsWrittenLastingItsLengthOverTheRate(string? rate, double seconds)
    {
        var file = Path.Combine(bundles.Root, "out.wav");
        string[] args = rate is null ? ["music", "render", "--song", "1", "--out", file] : ["music", "render", "--song", "1", "--rate", rate, "--out", file];
        var (code, output, error) = Run(args);

        Assert.True(code == 0, error);
        Assert.Contains("written to " + file, output);
        var written = WavDecoder.Decode("out", File.ReadAllBytes(file));
        Assert.Equal(seconds, written.Frames / (double)RATE, 0.001);
        // At another rate the frame count changes, so samples can be compared index by index only
        // here.
        if (rate is null)
        {
            // As recorded, the samples come back as they went in, to the 16-bit step.
            Assert.All(Enumerable.Range(0, tone.Length), i => Assert.Equal(tone[i], written.Data[i], 1.0 / 32768 + 1e-6));
        }
    }

    /// <summary>
    /// Code 2 is for arguments that are wrong in themselves, code 1 for a well-formed ask that
    /// fails, such as song 7 when the catalogue has just song 1. Of the refused rates, 0.45 is on a
    /// 0.05 step but below 0.50, while 0.83 is in range but between steps.
    /// </summary>
    [Theory]
    [InlineData(new[] { "music", "render", "--out", "x.wav" }, 2, "--song is missing")]
    [InlineData(new[] { "music", "render", "--song", "1" }, 2, "--out is missing")]
    [InlineData(new[] { "music", "render", "--song", "one", "--out", "x.wav" }, 2, "--song needs a song id; \"one\" is none")]
    [InlineData(new[] { "music", "render", "--song", "1", "--rate", "0.45", "--out", "x.wav" }, 2, "--rate needs a rate from 0.50 to 1.50 in steps of 0.05; \"0.45\" is none")]
    [InlineData(new[] { "music", "render", "--song", "1", "--rate", "0.83", "--out", "x.wav" }, 2, "\"0.83\" is none")]
    [InlineData(new[] { "music", "render", "--song", "1", "--out", "x.wav", "--loud" }, 2, "unknown argument --loud")]
    [InlineData(new[] { "music", "play" }, 2, "the only command is 'music render'")]
    [InlineData(new[] { "music", "render", "--song", "7", "--out", "x.wav" }, 1, "there is no song 7 in the catalogue")]
    public void AWrongAskIsRefusedSayingWhy(string[] args, int expectedCode, string expected)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AFileThatCannotBeWrittenSaysSo()
    {
        // The parent folder is never created, so opening the output file fails.
        var file = Path.Combine(bundles.Root, "no such folder", "out.wav");

        var (code, _, error) = Run(["music", "render", "--song", "1", "--out", file]);

        Assert.Equal(1, code);
        // The match stops at the colon because the reason after it is not fixed here.
        Assert.Contains($"music render: {file}: ", error);
    }

    private static (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = MusicCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
