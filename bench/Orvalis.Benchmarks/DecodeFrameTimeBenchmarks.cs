using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// The frame loop while a minute of stereo music decodes from its bundle on the worker: engine
/// frames of the title scene on a renderer that draws nothing, stepped back to back until the clip
/// arrives. The mean is how long the clip takes to arrive; the Longest frame columns are the
/// longest gap between two frame starts seen during a decode, the median over the decodes and the
/// worst one (target: no frame over 20 ms because of the decode).
/// </summary>
/// <remarks>In process, so the columns can read what the iterations measured.</remarks>
[Config(typeof(InProcessConfig))]
public class DecodeFrameTimeBenchmarks
{
    private static readonly Dictionary<string, List<double>> LongestFramesMs = new();

    private ContentFixtures content = null!;
    private Engine engine = null!;

    /// <summary>The music's file format: WAV decodes in milliseconds, OGG takes a good part of a second.</summary>
    [Params("wav", "ogg")]
    public string Format { get; set; } = "wav";

    private AssetBundle bundle = null!;

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig()
        {
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new LongestFrameColumn("Longest frame (median)", median: true), new LongestFrameColumn("Longest frame (worst)", median: false));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        content = new ContentFixtures();
        engine = new Engine(new StopwatchClock(), new NullRenderer(), new ScriptedInput());
        OrvalisGame.Start(engine);
        var path = Format == "ogg" ? content.OggMusicBundle(content.Ogg()) : content.MusicPath;
        var open = AssetBundle.LoadFromFileAsync(path);
        while (!open.IsCompleted || Time.FrameCount < 120)
        {
            engine.Step();
        }

        bundle = open.Result!;
        LongestFramesMs[Format] = new List<double>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        content.Dispose();
    }

    [Benchmark]
    public double FramesWhileAClipDecodes()
    {
        // Started as a scene's sequence would be, so its result comes back through the frame loop.
        SynchronizationContext.SetSynchronizationContext(engine.Context);
        var load = bundle.LoadAssetAsync(ContentFixtures.MUSIC_NAME);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        var longest = 0.0;
        while (!load.IsCompleted)
        {
            engine.Step();
            var now = clock.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, now - last);
            last = now;
        }

        if (load.Result is not AudioClip)
        {
            throw new InvalidOperationException("The clip did not load.");
        }

        LongestFramesMs[Format].Add(longest);

        return longest;
    }

    private sealed class LongestFrameColumn(string name, bool median) : IColumn
    {
        public string Id => name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => median ? 0 : 1;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => median
            ? "Median over the decodes of the longest gap between frame starts during one decode"
            : "Longest gap between frame starts during any decode, warm-up included";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var format = benchmarkCase.Parameters[nameof(Format)] as string ?? "";
            var values = LongestFramesMs.TryGetValue(format, out var measured) ? measured.Order().ToArray() : [];
            if (values.Length == 0)
            {
                return "-";
            }

            var value = median ? values[values.Length / 2] : values[^1];
            return $"{value:0.00} ms";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
