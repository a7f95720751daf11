using BenchmarkDotNet.Attributes;
using Orvalis.InGame;

namespace Orvalis.Benchmarks;

/// <summary>Analysing a chart of 2,000 sixteen-slot measures, against only cutting the same text into lines.</summary>
[MemoryDiagnoser]
public class ChartAnalysisBenchmarks
{
    private static readonly char[] LineBreaks = ['\r', '\n'];
    private string chart = "";

    [GlobalSetup]
    public void Setup() => chart = ChartText.Generate(2000);

    [Benchmark(Baseline = true)]
    public int SplitIntoLines() => chart.Split(LineBreaks).Length;

    [Benchmark]
    public int Analyze() => new FumenAnalyzer().Analyze(ChartSource.ForText(chart, 120f, 0f)).AllNotesCount;
}
