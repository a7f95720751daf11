using BenchmarkDotNet.Attributes;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// What opening a year's bundles costs over reading the same files plainly: five 512 × 512 jacket
/// bundles and one minute of stereo music, opened, checked and their payloads read. Decoding is
/// left out here and measured in <see cref="ContentDecodeBenchmarks"/>; the Ratio column is the
/// bundle overhead (target: at most 3).
/// </summary>
[MemoryDiagnoser]
public class BundleReadBenchmarks
{
    private ContentFixtures content = null!;
    private string[] paths = [];

    [GlobalSetup]
    public void Setup()
    {
        content = new ContentFixtures();
        paths = content.AllPaths.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => content.Dispose();

    [Benchmark(Baseline = true)]
    public long RawFileBytes()
    {
        long total = 0;
        foreach (var path in paths)
        {
            total += File.ReadAllBytes(path).Length;
        }

        return total;
    }

    [Benchmark]
    public long BundlePayloads()
    {
        long total = 0;
        foreach (var path in paths)
        {
            using var bundle = BundleFile.Open(path);
            total += bundle.ReadPayload(ContentFixtures.AssetName(path))!.Length;
        }

        return total;
    }
}
