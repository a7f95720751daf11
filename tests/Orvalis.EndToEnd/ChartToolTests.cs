/*
 * Checks that chart analysis works as a child process with DISPLAY removed, and that its exit code
 * tells a good chart from a bad one. Each case writes its chart into a temporary folder, which
 * Dispose deletes afterwards.
 */
namespace Orvalis.EndToEnd;

/// <summary>The chart authors' command, run through the real executable without a display.</summary>
public sealed class ChartToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvalis-chart-e2e-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("#BPM 120\n1010,\n3000\n0004,\n", 0, "\"allNotesCount\":17")]
    [InlineData("1010,\n#DELAY soon\n", 1, "Chart line 2 \"#DELAY soon\"")]
    public async Task ChartAnalyzeNeedsNoWindowAndExitsWithTheChartsVerdict(string chart, int exitCode, string expected)
    {
        var path = Path.Combine(folder, "chart.txt");
        await File.WriteAllTextAsync(path, chart, TestContext.Current.CancellationToken);

        var run = await GameProcess.RunAsync("dotnet", [GameProcess.GameAssembly, "chart", "analyze", path, "--bpm", "120", "--json"],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(expected, exitCode == 0 ? run.Stdout : run.Stderr);
    }
}
