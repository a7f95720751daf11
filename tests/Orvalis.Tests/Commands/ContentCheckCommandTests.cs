using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvalis.Commands;
using Orvalis.ContentBuilder;
using Orvalis.Platform;
using Orvalis.Tests.ContentBuilder;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Commands;

/// <summary>
/// content check on the shipped catalogue, and on one-song content folders built by the content
/// builder from sources of the test's own, each with one fault.
/// </summary>
public sealed partial class ContentCheckCommandTests : IDisposable
{
    private const int SONG = 9001;
    private const int BROKEN = 9002;
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // Empty once every shipped song meets the targets, and the shipped content is checked against them too.
    private static readonly string[] SHIPPED_TARGETS = [];

    // Four measures at 120 BPM (2 s each): kicks on every beat, the lead on every beat, a pad under them.
    private const string RECIPE = """
        {
          "seed": 9001, "key": "C major", "tempo": 120, "tail": 2.0,
          "patterns": { "beat": {
            "kick":   "x...x...x...x...",
            "snare":  "....x.......x...",
            "chords": "x---------------",
            "lead":   "1...3...5...3..."
          } },
          "sections": [ { "name": "a", "measures": 4, "pattern": "beat", "chords": ["I", "IV", "V", "I"] } ]
        }
        """;

    /// <summary>
    /// One note on the first beat of each measure, at 0, 2, 4 and 6 s; HARD has one on every beat,
    /// 0.5 s apart. Both fall on the recipe's kicks, so neither chart adds a problem of its own.
    /// </summary>
    private const string EASY = "#BPM 120\n1000,\n1000,\n1000,\n1000,\n";
    private const string HARD = "#BPM 120\n1111,\n1111,\n1111,\n1111,\n";

    // For music of the test's own with nothing from 2.2 s to 6 s: no note in the third measure.
    private const string GAP_EASY = "#BPM 120\n1000,\n1000,\n0000,\n1000,\n";
    /// <summary>
    /// Notes at 0, 1, 2, 6 and 7 s, all on beats that still sound when beats 5 to 11 are left out.
    /// </summary>
    private const string GAP_HARD = "#BPM 120\n1010,\n1000,\n0000,\n1010,\n";

    private readonly string root = Path.Combine(Path.GetTempPath(), "orvalis-check-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string previousDownloaded = GamePath.DownloadedBundleDirPath;

    public ContentCheckCommandTests()
    {
        // Nothing downloaded: the game's own bundles are the shipped ones.
        GamePath.DownloadedBundleDirPath = Path.Combine(root, "downloads");
    }

    public void Dispose()
    {
        GamePath.DownloadedBundleDirPath = previousDownloaded;
        // The root folder is not made by the constructor, so a test that never calls Build may
        // have none to delete.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // The songs are being brought up to the house targets one by one: until all are, this leaves
    // the targets out (SHIPPED_TARGETS), and the rest of the checks must hold already.
    [Fact]
    public void TheShippedCatalogueHasNoProblem()
    {
        var songs = CatalogueKit.LoadShipped().Length;

        var (code, output, error) = Check(SHIPPED_TARGETS);

        Assert.Equal("", error);
        Assert.Matches($@"^content check: {songs} songs, {songs * 2} charts, \d+ notes: no problems$", Assert.Single(Lines(output)));
        Assert.Equal(0, code);
    }

    //  t:      6.000  6.020
    //  music   kick
    //  chart   (delay) TAP
    [Fact]
    public void ANoteOffItsOnsetIsTheOneLineAndTheCheckFails()
    {
        // Three measures of 2 s end at 6 s and the delay moves the last note to 6.02 s, 20 ms
        // after the kick. The measures before it are 0 to 2 and the note is reported in measure 4,
        // which leaves number 3 to the delay.
        var content = Build(EASY, "#BPM 120\n1111,\n1111,\n1111,\n#DELAY 0.02\n1000,\n", MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));

        var (code, output, _) = Check("--content", content);

        var line = Assert.Single(Lines(output));
        var match = OffOnsetLine().Match(line);
        Assert.True(match.Success, line);
        // The range allows 3 ms either side of the 20 ms, since the onset is detected from the
        // audio and not read from the recipe.
        Assert.InRange(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), 17.0, 23.0);
        Assert.Equal(1, code);
    }

    [Fact]
    public void TheJsonIsTheSameProblemAsAnObject()
    {
        var content = Build(EASY, "#BPM 120\n1111,\n1111,\n1111,\n#DELAY 0.02\n1000,\n", MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));

        var (code, output, _) = Check("--content", content, "--json");

        var problem = Assert.Single(JsonNode.Parse(output)!.AsArray())!;
        Assert.Equal(SONG, (int)problem["song"]!);
        Assert.Equal("HARD", (string)problem["difficulty"]!);
        Assert.Equal(4, (int)problem["measure"]!);
        // Compared exactly as a double: a float 6.02 widened on its way into the JSON would read
        // about 6.01999998 and fail.
        Assert.Equal(6.02, (double)problem["time"]!);
        Assert.Equal(ContentCheck.CHECK_ONSET, (string)problem["check"]!);
        Assert.Equal(1, code);
    }

    [Fact]
    public void AChartThatDoesNotAnalyseIsItsErrorAndLineAtTheMeasureTheLineOpens()
    {
        var content = Build(EASY, HARD, MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));
        ReplaceChart(content, "songs/9001/hard.txt", "#BPM 120\n1111,\n1111,\n#BPM fast\n1111,\n1111,\n");

        var (code, output, _) = Check("--content", content);

        Assert.Equal(
            [$"{SONG} HARD measure 2 (4.000 s): Chart line 4 \"#BPM fast\": #BPM needs a tempo in beats per minute; \"fast\" is not a number"],
            Lines(output));
        Assert.Equal(1, code);
    }

    [Fact]
    public void ClippedMusicIsReportedWhereItFirstClips()
    {
        // Beat 2 falls at 2 × 0.5 = 1 s, inside measure 0. Both charts share the music, yet the
        // problem is expected once, under EASY.
        var music = Beats(beat => beat == 2 ? 3.0 : 0.5, beat => true);
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", music);

        var (code, output, _) = Check("--content", content);

        var line = Assert.Single(Lines(output));
        Assert.StartsWith($"{SONG} EASY measure 0 (1.000 s): the music clips: ", line);
        Assert.Equal(1, code);
    }

    [Fact]
    public void SilenceLongerThanAMeasureIsReportedWhereItStarts()
    {
        // The beat at 2 s rings until 2.2 s; the next is at 6 s.
        var music = Beats(_ => 0.5, beat => beat <= 4 || beat >= 12);
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", music);

        var (code, output, _) = Check("--content", content);

        // From 2.2 s to 6 s is 3.8 s. The music is also silent from 7.7 s, when beat 15 has died
        // away, to its end at 10 s; that is longer than a measure too, but no line is expected for
        // it.
        Assert.Equal([$"{SONG} EASY measure 1 (2.200 s): the music is silent (below -80 dB) for 3.800 s, longer than the measure (2.000 s)"], Lines(output));
        Assert.Equal(1, code);
    }

    // Quarter notes on EASY are level 1 and eighths on HARD level 2, whatever the catalogue says.
    [Fact]
    public void ALevelMoreThanOneFromItsEstimateIsNamedWithBothNumbers()
    {
        var content = Build(EASY, HARD, MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));
        var catalogue = Path.Combine(content, "catalogue.json");
        var songs = JsonNode.Parse(File.ReadAllText(catalogue))!;
        songs["songs"]![0]!["mapLevels"] = new JsonArray(3, 9);
        File.WriteAllText(catalogue, songs.ToJsonString());

        var (code, output, _) = Check("--content", content);

        Assert.Equal(
            [
                $"{SONG} EASY measure 0 (0.000 s): the catalogue's level 3 and the estimated level 1 (0.00) differ by more than 1; peak 0.50, busy 0.50 notes per second",
                $"{SONG} HARD measure 0 (0.000 s): the catalogue's level 9 and the estimated level 2 (1.50) differ by more than 1; peak 2.00, busy 2.00 notes per second",
            ],
            Lines(output));
        Assert.Equal(1, code);
    }

    // A second song whose music bundle is cut short: it is named, the first is checked as before.
    [Fact]
    public void ASongWhoseBundleDoesNotReadIsNamedAndTheOthersAreChecked()
    {
        var content = Build(EASY, HARD, MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));
        var catalogue = Path.Combine(content, "catalogue.json");
        var songs = JsonNode.Parse(File.ReadAllText(catalogue))!;
        var copy = songs["songs"]![0]!.DeepClone();
        copy["itemId"] = BROKEN;
        songs["songs"]!.AsArray().Add(copy);
        File.WriteAllText(catalogue, songs.ToJsonString());
        var bundle = Path.Combine(content, GamePath.BUNDLE_FOLDER_NAME, GamePath.windowsNamePart + GamePath.musicAssetName);
        var whole = File.ReadAllBytes(bundle + SONG);
        File.WriteAllBytes(bundle + BROKEN, whole[..(whole.Length / 2)]);

        var (code, output, _) = Check("--content", content, "--json");

        var problems = JsonNode.Parse(output)!.AsArray();
        Assert.All(problems, p => Assert.Equal(BROKEN, (int)p!["song"]!));
        Assert.Equal([ContentCheck.CHECK_CHART, ContentCheck.CHECK_MUSIC], problems.Select(p => (string)p!["check"]!).Order(StringComparer.Ordinal));
        Assert.All(problems, p => Assert.Contains("cut short", (string)p!["message"]!));
        Assert.Equal(1, code);
    }

    // Ten seconds of music, a tenth of the length the game's own songs must have: an author's song
    // is held to that only when they ask.
    [Theory]
    [InlineData(0)]
    [InlineData(1, "--targets")]
    public void AnAuthorsFolderIsHeldToTheTargetsOnlyWhenAsked(int code, params string[] options)
    {
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", Beats(_ => 0.5, beat => true));

        var (exit, output, _) = Check(["--content", content, "--json", .. options]);

        var lengths = JsonNode.Parse(output)!.AsArray()
            .Where(p => (string)p!["check"]! == ContentCheck.CHECK_TARGET && ((string)p!["message"]!).StartsWith("length 10.0 s misses", StringComparison.Ordinal));
        Assert.Equal(code, lengths.Count());
        Assert.Equal(code, exit);
    }

    [Fact]
    public void TheFiguresJsonHoldsEachChartsDistinctMeasuresLevelAndEstimate()
    {
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", Beats(_ => 0.5, beat => true));

        var (_, output, _) = Check("--content", content, "--figures", "--json");

        var charts = Assert.Single(JsonNode.Parse(output)!.AsArray())!["charts"]!.AsArray()
            .Select(c => $"{(string)c!["difficulty"]!} {(int)c["distinctMeasures"]!} {(int)c["level"]!}/{(double)c["estimate"]!}");
        Assert.Equal(["EASY 2 1/0", "HARD 3 2/0.5"], charts);
    }

    // An author's figures are told, not judged: music loud and 40 dB quieter by turns fails nothing.
    [Theory]
    [InlineData("--figures")]
    [InlineData("--figures", "--json")]
    [InlineData]
    public void TheFiguresFailNothingHoweverUnevenTheMusic(params string[] options)
    {
        var music = Beats(beat => beat % 8 < 4 ? 0.9 : 0.01, beat => true);
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", music);

        var (code, _, _) = Check(["--content", content, .. options]);

        Assert.Equal(0, code);
    }

    [Fact]
    public void TheFiguresJsonIsAnObjectPerSong()
    {
        var music = Beats(_ => 0.5, beat => true);
        var content = Build(GAP_EASY, GAP_HARD, "music.wav", music);

        var (_, output, _) = Check("--content", content, "--figures", "--json");

        var song = Assert.Single(JsonNode.Parse(output)!.AsArray())!;
        Assert.Equal(10.0, (double)song["seconds"]!);
    }

    // The figures alone, and the problem that fails the check still said, where a script reading the table does not trip on it.
    [Fact]
    public void WithTheFiguresAloneAProblemGoesToTheErrorOutput()
    {
        var content = Build(EASY, "#BPM 120\n1111,\n1111,\n1111,\n#DELAY 0.02\n1000,\n", MusicRecipe.FILE_NAME, Encoding.UTF8.GetBytes(RECIPE));

        var (_, _, error) = Check("--content", content, "--figures");

        Assert.Matches(OffOnsetLine(), Assert.Single(Lines(error)));
    }

    [Theory]
    [InlineData("--targets", "--no-targets")]
    [InlineData("--no-targets", "--targets")]
    [InlineData("--content")]
    [InlineData("--everything")]
    public void ACommandLineItDoesNotUnderstandIsExitCodeTwo(params string[] options)
    {
        var (code, _, _) = Check(options);

        Assert.Equal(2, code);
    }

    [GeneratedRegex(@"^9001 HARD measure 4 \(6\.020 s\): TAP (\d+\.\d) ms from the nearest onset$")]
    private static partial Regex OffOnsetLine();

    private static (int Code, string Output, string Error) Check(params string[] options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentCheckCommand.Run(["content", "check", .. options], output, error);
        return (code, output.ToString(), error.ToString());
    }

    // The problem lines, or the summary: what comes before the blank line and the figures.
    private static string[] Lines(string output) =>
        output.Split('\n', StringSplitOptions.TrimEntries).TakeWhile(line => line.Length > 0).ToArray();

    // A one-song source folder with these charts and music, built as the game's build builds content.
    private string Build(string easy, string hard, string musicFile, byte[] music)
    {
        // The catalogue below does not name the music: the caller picks a recipe or a WAV through
        // musicFile, the name it gets in the song's folder.
        var source = Path.Combine(root, "content");
        var folder = Path.Combine(source, "songs", SONG.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "easy.txt"), easy);
        File.WriteAllText(Path.Combine(folder, "hard.txt"), hard);
        File.WriteAllBytes(Path.Combine(folder, musicFile), music);
        File.WriteAllText(Path.Combine(source, "catalogue.json"), $$"""
            { "songs": [ {
              "itemId": {{SONG}}, "itemName": "テスト", "itemNameEN": "Test", "itemGenre": "テスト", "itemGenreEN": "Test",
              "itemDemoTime": 1.0, "mapLevels": [1, 2], "itemBPM": 120.0, "itemOffset": 0.0,
              "itemMaps": ["songs/{{SONG}}/easy.txt", "songs/{{SONG}}/hard.txt"], "itemDate": "2019/01/01",
              "itemUnLockWay": { "rule": "UnlockByDefault" }, "itemUnLockWayText": "", "itemUnLockWayTextEN": "", "itemAge": 2019
            } ] }
            """);
        // The build also makes the game's sounds, from the shipped recipes.
        var sounds = Path.Combine(source, "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var recipe in Directory.GetFiles(Path.Combine(ContentFolder.Shipped, "sounds")))
        {
            // File.Copy without overwrite throws if the target exists, so Build can run once per
            // test.
            File.Copy(recipe, Path.Combine(sounds, Path.GetFileName(recipe)));
        }

        var built = Path.Combine(root, "built");
        ContentBuild.Run(new BuildOptions(source, built));
        return built;
    }

    // The builder refuses a chart that does not analyse, so the fault goes into the built bundle afterwards.
    private static void ReplaceChart(string content, string chartName, string text)
    {
        var path = Path.Combine(content, GamePath.BUNDLE_FOLDER_NAME, GamePath.windowsNamePart + GamePath.musicAssetName + SONG);
        List<BundleWriter.Item> items;
        using (var bundle = BundleFile.Open(path))
        {
            // ToList reads the payloads while the bundle is open; a lazy query would run after it
            // is closed. Each asset keeps its name, kind, entry and id, and a chartName that
            // matches none leaves the contents unchanged.
            items = bundle.Manifest.Assets
                .Select(a => new BundleWriter.Item(a.Name, a.Kind, a.Entry, a.Id, a.Name == chartName ? Encoding.UTF8.GetBytes(text) : bundle.ReadPayload(a.Name)!))
                .ToList();
        }

        File.WriteAllBytes(path, BundleWriter.Write(items));
    }

    // Ten seconds of a square-wave hit on each beat of 120 BPM that sounds, dying away over 0.2 s; louder than 1 clips.
    private static byte[] Beats(Func<int, double> gain, Func<int, bool> sounds)
    {
        var frames = 10 * RATE;
        var stereo = new float[frames * 2];
        var length = (int)(0.2 * RATE);
        for (var beat = 0; beat < 16; beat++)
        {
            if (!sounds(beat))
            {
                continue;
            }

            // Beats are half a second apart, so beat 12 starts at frame 6 × RATE. A hit lasts 0.2
            // s, so hits never overlap, and the last one ends at 7.7 s, well inside the buffer.
            var start = beat * RATE / 2;
            for (var i = 0; i < length; i++)
            {
                var fade = 1.0 - i / (double)length;
                // The sign flips every RATE / 200 frames, 5 ms, which gives a 100 Hz square wave.
                var square = i / (RATE / 200) % 2 == 0 ? 1.0 : -1.0;
                // The samples are interleaved: frame n has its left value at 2n and its right at
                // 2n + 1, here the same.
                stereo[(start + i) * 2] = stereo[(start + i) * 2 + 1] = (float)(square * fade * fade * gain(beat));
            }
        }

        return WavEncoder.Pcm16(stereo, 2, RATE);
    }
}
