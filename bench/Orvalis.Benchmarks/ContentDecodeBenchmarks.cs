using BenchmarkDotNet.Attributes;
using Orvalis.Platform;
using StbImageSharp;

namespace Orvalis.Benchmarks;

/// <summary>
/// Decoding a year's content, all on the worker thread in the game: five 512 × 512 jackets, one
/// minute of stereo 48 kHz music, and the whole path a year change takes through the bundle layer
/// (open, read, check, decode).
/// </summary>
[MemoryDiagnoser]
public class ContentDecodeBenchmarks
{
    private ContentFixtures content = null!;
    private byte[] ogg = [];

    [GlobalSetup]
    public void Setup()
    {
        content = new ContentFixtures();
        ogg = content.Ogg();
    }

    [GlobalCleanup]
    public void Cleanup() => content.Dispose();

    [Benchmark]
    public int DecodeJackets()
    {
        var width = 0;
        foreach (var png in content.Pngs)
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            width += Texture.FromRgba(image.Width, image.Height, image.Data).Width;
        }

        return width;
    }

    [Benchmark]
    public int DecodeMusicWav() => AudioDecoder.Decode(ContentFixtures.MUSIC_NAME, content.Wav).Frames;

    [Benchmark]
    public int DecodeMusicOgg() => AudioDecoder.Decode(ContentFixtures.MUSIC_NAME, ogg).Frames;

    /// <summary>No engine runs here, so the awaits resume on the thread pool; blocking on them is safe.</summary>
    [Benchmark]
    public int LoadYearThroughBundles()
    {
        var loaded = 0;
        foreach (var path in content.AllPaths)
        {
            var bundle = AssetBundle.LoadFromFileAsync(path).GetAwaiter().GetResult()!;
            loaded += bundle.LoadAssetAsync(ContentFixtures.AssetName(path)).GetAwaiter().GetResult() is null ? 0 : 1;
            bundle.UnloadAsync(true).GetAwaiter().GetResult();
        }

        return loaded;
    }
}
