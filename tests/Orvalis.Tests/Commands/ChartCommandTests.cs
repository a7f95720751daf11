/*
 * Runs the chart analyze command in-process and checks its exit code, standard output and standard
 * error together. Run gives the command fresh writers on each call, while Chart and Oversized put
 * input files in a temporary folder that Dispose deletes. The tests tell three outcomes apart: 0
 * for an analysed chart, even one with warnings, 1 for a file that cannot be read or analysed, and
 * 2 for wrong arguments.
 */
using Orvalis.Commands;
using Orvalis.InGame;

namespace Orvalis.Tests.Commands;

public sealed class ChartCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fixed file names used below do not
    /// collide between cases.
    /// </summary>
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

    /// <summary>
    /// The name is fixed, so a second call within one test overwrites the first chart.
    /// </summary>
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
        // Only trailing whitespace is forgiven; the rest of the JSON has to match the golden file
        // character for character.
        Assert.Equal(File.ReadAllText(Fixture("worked-example.json")).TrimEnd(), output.TrimEnd());
    }

    [Fact]
    public void TheTableShowsEveryMeasureAndNote()
    {
        var (code, output, _) = Run("chart", "analyze", Fixture("worked-example.txt"), "--bpm", "120");

        Assert.Equal(0, code);
        // The measure has 16 steps in 2 s, 0.125 s each. The hold opens with 3 at step 0 and
        // closes with 4 at step 14, which gives the 1.75 s held expected below; the thirteen 5s
        // between are the 13 hold mids.
        Assert.Contains("      4     2.0000     2.0000       120  1->2     15  3" + new string('5', 13) + "40,", output);
        // Four beats at 480 BPM last 4 * 60 / 480 = 0.5 s.
        Assert.Contains("      5     4.0000     0.5000       480  2->3      0  0" + Environment.NewLine, output);
        Assert.Contains("notes: 19 (6 scored, 13 hold mids)", output);
        Assert.Contains("estimated level 2 (2.23): notes/s peak 2.63, busy 2.63, mean 1.09; shortest gap 750 ms; flicks 2, holds 1 (1.75 s held), crosses and warps 1", output);
        Assert.Contains("     18     5.5000  FLICK", output);
    }

    [Fact]
    public void ABadLineExitsWithOneAndSaysWhichLine()
    {
        var path = Chart("1000,\n#BPM x\n1000,\n");

        var (code, output, error) = Run("chart", "analyze", path, "--bpm", "120", "--json");

        Assert.Equal(1, code);
        // Nothing is printed for the good first measure, so a script never receives half a JSON
        // document.
        Assert.Equal("", output);
        Assert.Equal($"chart: {path}: Chart line 2 \"#BPM x\": #BPM needs a tempo in beats per minute; \"x\" is not a number", error.TrimEnd());
    }

    [Fact]
    public void AChartWithoutNotesIsAnalysedWithAWarningThatItCannotBePlayed()
    {
        var (code, output, error) = Run("chart", "analyze", Chart("0000,\n"), "--bpm", "120", "--json");

        Assert.Equal(0, code);
        Assert.Contains("\"allNotesCount\":0", output);
        // The warning goes to the error output, which keeps standard output pure JSON.
        Assert.Equal(ChartCommand.NO_NOTES_WARNING, error.TrimEnd());
    }

    [Fact]
    public void WhatTheAnalysisWarnsAboutGoesToTheAuthor()
    {
        // The chart is already on 1 when it warps to 1, which earns a warning but still exits with
        // 0.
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

    /// <summary>
    /// The first two values are keywords, not paths: this method is static and cannot reach the
    /// instance's temporary folder, so the test turns them into real paths. Any other value is used
    /// as the path itself.
    /// </summary>
    public static TheoryData<string, string> FilesThatAreNoCharts()
    {
        var rows = new TheoryData<string, string>
        {
            { "directory", "it is a directory, not a chart file" },
            { "oversized", "it holds more than 16 MB, far more than any chart file" },
        };
        // The device exists only on Unix-like systems, so elsewhere the row is left out instead of
        // failing as a missing file.
        if (File.Exists("/dev/zero"))
        {
            // Endless, and its length reads 0: only a bounded read stops.
            rows.Add("/dev/zero", "it holds more than 16 MB, far more than any chart file");
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(FilesThatAreNoCharts))]
    public void AFileThatIsNoChartExitsWithOneAndNamesTheFile(string file, string reason)
    {
        var path = file switch
        {
            "directory" => Directory.CreateDirectory(Path.Combine(folder, "charts")).FullName,
            "oversized" => Oversized(),
            _ => file,
        };

        var (code, output, error) = Run("chart", "analyze", path, "--bpm", "120", "--json");

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"chart: cannot read {path}: {reason}", error.TrimEnd());
    }

    // Sparse: one byte over the limit without writing 16 MB.
    private string Oversized()
    {
        var path = Path.Combine(folder, "huge.txt");
        // The using declaration closes the file on return, before the command opens it.
        using var file = new FileStream(path, FileMode.CreateNew);
        file.SetLength(ChartFile.MAX_CHART_BYTES + 1L);
        return path;
    }

    /// <summary>
    /// No a.txt is created, yet the code is 2 and not 1, so arguments are judged before the file is
    /// read. The two extreme rows follow from a four-beat measure lasting 240 / bpm seconds: at
    /// 1E-45 that overflows single precision to Infinity, and at 120 it is 2 s, too little to
    /// change -1E+30 when added to it.
    /// </summary>
    [Theory]
    [InlineData("no chart file given", "chart", "analyze", "--bpm", "120")]
    [InlineData("--bpm (the song's base tempo) is required", "chart", "analyze", "a.txt")]
    [InlineData("--bpm needs a number", "chart", "analyze", "a.txt", "--bpm", "fast")]
    [InlineData("--bpm must be more than 0", "chart", "analyze", "a.txt", "--bpm", "-1")]
    [InlineData("--bpm 1E-45 with --offset 0: a lead-in measure would last Infinity s", "chart", "analyze", "a.txt", "--bpm", "1e-45")]
    [InlineData("--bpm 120 with --offset 1E+30: a lead-in measure lasts only 2 s; starting at -1E+30 s it would end where it starts", "chart", "analyze", "a.txt", "--bpm", "120", "--offset", "1e30")]
    [InlineData("unexpected '--loud'", "chart", "analyze", "a.txt", "--bpm", "1", "--loud")]
    [InlineData("the only command is 'chart analyze'", "chart", "play")]
    public void WrongArgumentsExitWithTwoAndTheUsage(string problem, params string[] args)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        // The comparison wants exactly two lines, so USAGE has to stay a single line.
        Assert.Equal([$"chart: {problem}", ChartCommand.USAGE], error.TrimEnd().Split(Environment.NewLine));
    }
}
