/*
 * Exercises the content builder's failure side: a fresh copy of the shipped sources is spoiled in
 * one named way, the build is run, and the errors it reports are checked. The damage names tie the
 * theory rows to the switch in Damage, so a new kind of fault needs both a case and a row. Most
 * tests call the build directly and read the errors from the exception; the last two go through
 * the command line and check its exit code and error text.
 */
using Orvalis.ContentBuilder;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>Damaged sources stop the build with errors that name the song folder, the file and why, and write nothing.</summary>
public sealed class ContentBuildErrorsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row damages its own
    /// copy. That copy has no built folder yet, which lets a test take the folder's absence as
    /// proof that nothing was written.
    /// </summary>
    private readonly ContentFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The text to replace must be there: if the shipped source is reworded, the test fails here
    /// rather than building an undamaged file.
    /// </summary>
    private void Replace(string file, string from, string to)
    {
        var path = folder.SourceFile(file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "a chart is missing":
                File.Delete(folder.SourceFile("songs/1001/hard.txt"));
                break;
            case "two music files":
                File.WriteAllBytes(folder.SourceFile("songs/1001/music.wav"), [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]);
                break;
            case "no music":
                File.Delete(folder.SourceFile("songs/1001/music.json"));
                break;
            case "a recipe that is not JSON":
                // The value is missing after "tempo", on the third line of this text, which is the
                // line the expected error names.
                File.WriteAllText(folder.SourceFile("songs/1001/music.json"), "{\n  \"key\": \"D major\",\n  \"tempo\": ,\n}");
                break;
            case "a recipe with a wrong value":
                Replace("songs/1001/music.json", "\"measures\": 8, \"pattern\": \"verse\"", "\"measures\": \"eight\", \"pattern\": \"verse\"");
                break;
            case "an audio file that does not decode":
                // The recipe has to go first, or the folder would hold two music files and fail
                // for that instead.
                File.Delete(folder.SourceFile("songs/1002/music.json"));
                File.WriteAllBytes(folder.SourceFile("songs/1002/music.ogg"), [.. "OggS"u8, .. new byte[200]]);
                break;
            case "a jacket that is not a PNG":
                File.WriteAllBytes(folder.SourceFile("songs/1002/jacket.png"), [.. "GIF89a"u8, .. new byte[40]]);
                break;
            case "a chart that does not analyse":
                Replace("songs/1002/hard.txt", "#BPM 160", "#BPM fast");
                break;
            case "music shorter than the charts":
                // The length is cut to 36 measures of 2 s, which with the 0.5 s tail gives the
                // 72.5 s in the expected error, against charts that end at 120 s.
                Replace("songs/1001/music.json", "\"tail\": 2.0,", "\"tail\": 0.5, \"length\": { \"measures\": 36 },");
                break;
            case "a demo time past the music":
                Replace("catalogue.json", "\"itemDemoTime\": 41.1", "\"itemDemoTime\": 200.0");
                break;
            case "a song folder that is missing":
                Directory.Delete(folder.SourceFile("songs/1002"), recursive: true);
                // The catalogue is pointed at a chart outside the song folder, so its charts can
                // still be found and the missing folder itself is the fault reported.
                Directory.CreateDirectory(folder.SourceFile("charts"));
                File.WriteAllText(folder.SourceFile("charts/easy.txt"), "1,\n");
                Replace("catalogue.json", "\"songs/1002/easy.txt\", \"songs/1002/hard.txt\"", "\"charts/easy.txt\", \"charts/easy.txt\"");
                break;
            case "a sound recipe is missing":
                File.Delete(folder.SourceFile("sounds/bgm_grade.json"));
                break;
            case "a sound recipe that does not loop":
                Replace("sounds/bgm_title.json", "\"loop\": true,", "");
                break;
            case "a sound recipe with a wrong value":
                Replace("sounds/bgm_selectage.json", "\"tempo\": 104", "\"tempo\": -104");
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// After the damage, each row lists fragments that must all occur somewhere in the errors.
    /// Fragments leave out text that varies from run to run, such as the temporary path after
    /// "there is no such file in".
    /// </summary>
    [Theory]
    [InlineData("a chart is missing", "songs/1001: ", "itemMaps[1]", "the chart songs/1001/hard.txt cannot be found: there is no such file in")]
    [InlineData("two music files", "songs/1001: ", "music.wav, music.json", "two music files")]
    [InlineData("no music", "songs/1001: no music", "music.json")]
    [InlineData("a recipe that is not JSON", "songs/1001: music.json: ", "not valid JSON at line 3")]
    [InlineData("a recipe with a wrong value", "songs/1001: music.json: $.sections[1].measures: must be a whole number above 0")]
    [InlineData("an audio file that does not decode", "songs/1002: music.ogg: the audio does not decode")]
    [InlineData("a jacket that is not a PNG", "songs/1002: jacket.png: it is not a PNG file")]
    [InlineData("a chart that does not analyse", "songs/1002: hard.txt: Chart line ", "\"#BPM fast\"", "is not a number")]
    [InlineData("music shorter than the charts", "songs/1001: music.json: the music lasts 72.5 s, too short for easy.txt: its last measure ends at 120 s", "(121 s)")]
    [InlineData("a demo time past the music", "songs/1002: catalogue.json: itemDemoTime 200 s is not within the music")]
    [InlineData("a song folder that is missing", "songs/1002: the song folder does not exist")]
    [InlineData("a sound recipe is missing", "sounds: bgm_grade.json: is missing")]
    [InlineData("a sound recipe that does not loop", "sounds: bgm_title.json: $.loop: menu music plays round and round")]
    [InlineData("a sound recipe with a wrong value", "sounds: bgm_selectage.json: $.tempo: must be a number above 0")]
    public void ASourceAtFaultStopsTheBuildNamingItAndNothingIsWritten(string damage, params string[] expected)
    {
        Damage(damage);

        var failure = Assert.Throws<ContentBuildException>(() => folder.Build());

        var errors = string.Join("\n", failure.Errors);
        Assert.All(expected, part => Assert.Contains(part, errors));
        Assert.False(Directory.Exists(folder.Out));
    }

    [Fact]
    public void EveryFaultOfEverySongIsToldInOneRun()
    {
        // The damages are made out of song order, yet the errors are expected with song 1001
        // first.
        Damage("a chart that does not analyse");
        Damage("no music");
        Damage("a jacket that is not a PNG");

        var failure = Assert.Throws<ContentBuildException>(() => folder.Build());

        // Each error is cut at its second colon, leaving the song and the file or fault:
        // "songs/1002: hard.txt: Chart line ..." becomes "songs/1002: hard.txt". Comparing whole
        // lists also rules out a fourth error.
        Assert.Equal(["songs/1001: no music", "songs/1002: hard.txt", "songs/1002: jacket.png"], failure.Errors.Select(e => e[..e.IndexOf(':', e.IndexOf(':') + 1)]));
    }

    [Fact]
    public void TheCommandLineSaysEachErrorOnALineAndExitsWithOne()
    {
        Damage("a chart is missing");
        var output = new StringWriter();
        var error = new StringWriter();

        // A failed build exits with 1, whereas arguments that cannot be understood exit with 2, as
        // the next test checks.
        var code = BuilderCommand.Run(["--source", folder.Source, "--out", folder.Out], output, error);

        Assert.Equal(1, code);
        Assert.StartsWith("content: error: songs/1001: ", error.ToString());
        Assert.EndsWith($"content: nothing was written to {folder.Out}.{Environment.NewLine}", error.ToString());
    }

    /// <summary>
    /// The first string is the start of the expected message and the rest are the arguments. The
    /// "--fast" row gives a valid --out as well, so that the unknown option is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("--out is missing", "--source", "x")]
    [InlineData("\"--fast\" is not an option", "--out", "x", "--fast")]
    [InlineData("--out needs a folder", "--out")]
    [InlineData("--spectrograms needs the picture file to write", "--out", "x", "--spectrograms")]
    public void ACommandLineItDoesNotUnderstandExitsWithTwo(string problem, params string[] args)
    {
        var error = new StringWriter();

        var code = BuilderCommand.Run(args, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.StartsWith($"content: {problem}", error.ToString());
    }
}
