using System.Diagnostics;
using Orvalis.Platform;
using StbImageWriteSharp;

namespace Orvalis.Benchmarks;

/// <summary>A year's worth of bundles written to a temporary folder: jackets of a shipped size and a full-length song.</summary>
internal sealed class ContentFixtures : IDisposable
{
    public const int JACKETS = 5;
    public const int JACKET_SIZE = 512;
    public const double MUSIC_SECONDS = 60.0;
    public const int MUSIC_RATE = 48_000;
    public const string MUSIC_NAME = "musicid1";

    /// <summary>The Vorbis encoder (Debian's vorbis-tools) that makes the OGG case; without it that case fails its setup.</summary>
    public const string OGG_ENCODER = "oggenc";

    public ContentFixtures()
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvalis-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Wav = Wave(MUSIC_SECONDS);
        MusicPath = Write("w_" + MUSIC_NAME, BundleWriter.Write([new(MUSIC_NAME, BundleAssetKind.Music, "music.wav", 1, Wav)]));
        for (var i = 0; i < JACKETS; i++)
        {
            var png = Jacket(i);
            Pngs.Add(png);
            JacketPaths.Add(Write("w_imageid" + (i + 1), BundleWriter.Write([new("imageid" + (i + 1), BundleAssetKind.Image, "jacket.png", i + 1, png)])));
        }
    }

    public string Folder { get; }

    public string MusicPath { get; }

    public byte[] Wav { get; }

    public List<string> JacketPaths { get; } = new();

    public List<byte[]> Pngs { get; } = new();

    /// <summary>The year's files: the jackets, then the music.</summary>
    public IEnumerable<string> AllPaths => JacketPaths.Append(MusicPath);

    public static string AssetName(string path) => Path.GetFileName(path)[2..];

    /// <summary>The same minute of music as OGG Vorbis, encoded by <see cref="OGG_ENCODER"/>.</summary>
    public byte[] Ogg()
    {
        var wav = Path.Combine(Folder, "music.wav");
        var ogg = Path.Combine(Folder, "music.ogg");
        File.WriteAllBytes(wav, Wav);
        var start = new ProcessStartInfo(OGG_ENCODER, ["-Q", "-q", "4", "-o", ogg, wav]) { UseShellExecute = false };
        using (var encoder = Process.Start(start) ?? throw new InvalidOperationException($"{OGG_ENCODER} did not start."))
        {
            encoder.WaitForExit();
            if (encoder.ExitCode != 0)
            {
                throw new InvalidOperationException($"{OGG_ENCODER} failed with exit code {encoder.ExitCode}.");
            }
        }

        return File.ReadAllBytes(ogg);
    }

    /// <summary>A music bundle of the OGG version; its path.</summary>
    public string OggMusicBundle(byte[] ogg) =>
        Write("w_" + MUSIC_NAME + "_ogg", BundleWriter.Write([new(MUSIC_NAME, BundleAssetKind.Music, "music.ogg", 1, ogg)]));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>16-bit stereo of a chord with a little noise, so nothing compresses it away.</summary>
    private static byte[] Wave(double seconds)
    {
        var frames = (int)(seconds * MUSIC_RATE);
        var samples = new float[frames * 2];
        var random = new Random(7);
        for (var f = 0; f < frames; f++)
        {
            var t = f / (double)MUSIC_RATE;
            var chord = Math.Sin(t * 2 * Math.PI * 220) + Math.Sin(t * 2 * Math.PI * 277.2) + Math.Sin(t * 2 * Math.PI * 329.6);
            samples[f * 2] = (float)((chord * 6000 + random.Next(-300, 300)) / 32767.0);
            samples[f * 2 + 1] = (float)((chord * 5000 + random.Next(-300, 300)) / 32767.0);
        }

        return WavEncoder.Pcm16(samples, 2, MUSIC_RATE);
    }

    /// <summary>Gradients with grain, about as hard to compress as artwork.</summary>
    private static byte[] Jacket(int seed)
    {
        var random = new Random(seed);
        var pixels = new byte[JACKET_SIZE * JACKET_SIZE * 4];
        for (var y = 0; y < JACKET_SIZE; y++)
        {
            for (var x = 0; x < JACKET_SIZE; x++)
            {
                var i = (y * JACKET_SIZE + x) * 4;
                pixels[i] = (byte)(x / 2 + random.Next(16));
                pixels[i + 1] = (byte)(y / 2 + random.Next(16));
                pixels[i + 2] = (byte)((x + y + seed * 40) / 4 + random.Next(16));
                pixels[i + 3] = 255;
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, JACKET_SIZE, JACKET_SIZE, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
