using Orvalis.Commands;

namespace Orvalis.Tests.Commands;

public sealed class ChartCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvalis-chart-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Charts", name);

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ChartCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Chart(string text)
    {
        var path = Path.Combine(folder, "chart.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheJsonOfTheWorkedExampleMatchesItsGoldenFile()
    {
        var (code, output, error) = Run("chart", "analyze", Fixture("worked-example.txt"), "--bpm", "120", "--offset", "0", "--json");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(File.ReadAllText(Fixture("worked-example.json")).TrimEnd(), output.TrimEnd());
    }

    [Fact]
    public void TheTableShowsEveryMeasureAndNote()
    {
        var (code, output, _) = Run("chart", "analyze", Fixture("worked-example.txt"), "--bpm", "120");

        Assert.Equal(0, code);
        Assert.Contains("      4     2.0000     2.0000       120  1->2     15  3" + new string('5', 13) + "40,", output);
        Assert.Contains("      5     4.0000     0.5000       480  2->3      0  0" + Environment.NewLine, output);
        Assert.Contains("notes: 19 (6 scored, 13 hold mids)", output);
        Assert.Contains("     18     5.5000  FLICK", output);
    }

    [Fact]
    public void ABadLineExitsWithOneAndSaysWhichLine()
    {
        var path = Chart("1000,\n#BPM x\n1000,\n");

        var (code, output, error) = Run("chart", "analyze", path, "--bpm", "120", "--json");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"chart: {path}: Chart line 2 \"#BPM x\": #BPM needs a tempo in beats per minute; \"x\" is not a number", error.TrimEnd());
    }

    [Fact]
    public void AChartWithoutNotesIsAnalysedWithAWarningThatItCannotBePlayed()
    {
        var (code, output, error) = Run("chart", "analyze", Chart("0000,\n"), "--bpm", "120", "--json");

        Assert.Equal(0, code);
        Assert.Contains("\"allNotesCount\":0", output);
        Assert.Equal(ChartCommand.NoNotesWarning, error.TrimEnd());
    }

    [Fact]
    public void WhatTheAnalysisWarnsAboutGoesToTheAuthor()
    {
        var (code, _, error) = Run("chart", "analyze", Chart("0,\n#WARP 1\n0,\n"), "--bpm", "120", "--json");

        Assert.Equal(0, code);
        Assert.StartsWith("chart: warning:ワープ先が現在地になっている", error);
    }

    [Theory]
    [InlineData("chart", "analyze", "missing.txt", "--bpm", "120")]
    public void AMissingFileExitsWithOne(params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(1, code);
        Assert.StartsWith("chart: cannot read missing.txt", error);
    }

    [Theory]
    [InlineData("no chart file given", "chart", "analyze", "--bpm", "120")]
    [InlineData("--bpm (the song's base tempo) is required", "chart", "analyze", "a.txt")]
    [InlineData("--bpm needs a number", "chart", "analyze", "a.txt", "--bpm", "fast")]
    [InlineData("--bpm must be more than 0", "chart", "analyze", "a.txt", "--bpm", "-1")]
    [InlineData("unexpected '--loud'", "chart", "analyze", "a.txt", "--bpm", "1", "--loud")]
    [InlineData("the only command is 'chart analyze'", "chart", "play")]
    public void WrongArgumentsExitWithTwoAndTheUsage(string problem, params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Equal([$"chart: {problem}", ChartCommand.Usage], error.TrimEnd().Split(Environment.NewLine));
    }
}
