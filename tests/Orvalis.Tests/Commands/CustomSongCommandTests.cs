/*
 * Drives the import, custom, export, songs and play commands through their Run methods, with a
 * CustomSongKit supplying generated audio and the song store. Most tests import a click track
 * first and then address the song by its id, which starts at CustomSongStore.FIRST_ID. Results are
 * read from the printed text or JSON, and where a command changes stored data, from the store,
 * play history or grades as well. Disposing the kit ends each test.
 */
using System.Text.Json.Nodes;
using Orvalis.Commands;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Tests.CustomSongs;

namespace Orvalis.Tests.Commands;

/// <summary>The custom-song commands as a player's shell runs them: what they print, and their exit codes.</summary>
public sealed class CustomSongCommandTests : IDisposable
{
    private readonly CustomSongKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Takes the command as a delegate so that one helper captures the exit code and both outputs
    /// of different commands. The arguments still begin with the command's own name.
    /// </summary>
    private static (int Code, string Output, string Error) Run(Func<IReadOnlyList<string>, TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ImportJsonTellsTheNewSongsIdAndBeat()
    {
        var (code, output, _) = Run(ImportCommand.Run, "import", kit.File("a.wav", CustomSongKit.Wav(12)), "--title", "題", "--title-en", "Title", "--json");

        var answer = JsonNode.Parse(output)!;
        Assert.Equal(0, code);
        Assert.Equal(CustomSongStore.FIRST_ID, (int)answer["id"]!);
        // Clicks every half second from the first sample: 120 BPM. Alike, any of them may be the
        // first downbeat, so it is one of the first measure's beats.
        Assert.Equal(120.0, (double)answer["bpm"]!, 0.05);
        var firstBeat = (double)answer["firstBeat"]!;
        // One measure is four beats of 0.5 s, so the upper bound is 2.0; the small negative bound
        // allows for an estimate slightly ahead of the first sample.
        Assert.InRange(firstBeat, -0.005, 2.0);
        // Measures the distance to the nearest half second: 1.503 rounds to beat 3, or 1.5 s, and
        // is off by 0.003, within the tolerance.
        Assert.Equal(0.0, Math.Abs(firstBeat - Math.Round(firstBeat / 0.5) * 0.5), 0.005);
        Assert.InRange((double)answer["confidence"]!, 0.1, 1.0);
        Assert.Equal("Title", (string)answer["nameEN"]!);
    }

    /// <summary>
    /// Code 2 means the arguments themselves are wrong, code 1 that they were understood but the
    /// file or song cannot serve.
    /// </summary>
    [Theory]
    [InlineData(1, "import: short.wav: the music lasts 5 s", "import", "SHORT")]
    [InlineData(2, "import: no file given", "import", "--json")]
    [InlineData(2, "import: unknown or incomplete argument --title", "import", "SHORT", "--title")]
    [InlineData(2, "import: --density takes HARD's notes a second, 1 to 12 notes a second, not 20", "import", "SHORT", "--density", "20")]
    [InlineData(2, "custom: unknown or incomplete argument --density", "custom", "remove", "1000000", "--density", "2")]
    [InlineData(1, "custom rename: there is no custom song 1000009", "custom", "rename", "1000009", "--title", "x")]
    [InlineData(2, "custom: rename needs --title", "custom", "rename", "1000000")]
    [InlineData(2, "custom: unknown action play", "custom", "play", "1000000")]
    [InlineData(1, "export: there is no custom song 1000009", "export", "1000009", "--out", "DIR")]
    [InlineData(2, "export: give a custom song's id and --out DIR", "export", "1000000")]
    public void ARefusalSaysWhyWithTheExitCodeOfItsKind(int expected, string message, params string[] args)
    {
        var file = kit.File("short.wav", CustomSongKit.Wav(5));
        // Attribute arguments must be constants, so SHORT and DIR stand in the rows for paths
        // known only at run time.
        args = args.Select(a => a switch { "SHORT" => file, "DIR" => Path.Combine(kit.Root, "out"), _ => a }).ToArray();
        Func<IReadOnlyList<string>, TextWriter, TextWriter, int> command = args[0] switch
        {
            "import" => ImportCommand.Run,
            "custom" => CustomCommand.Run,
            _ => ExportCommand.Run,
        };

        var (code, _, error) = Run(command, args);

        Assert.Equal(expected, code);
        Assert.StartsWith(message, error);
    }

    // Clicks every half second: HARD takes them all at the default density, and half of them at one a second.
    [Fact]
    public void TheDensityChosenBoundsTheHardDraft()
    {
        var file = kit.File("a.wav", CustomSongKit.Wav(20));
        Run(ImportCommand.Run, "import", file);
        // Importing the same file again makes a second song with the next id, not a replacement;
        // the comparison below relies on that.
        Run(ImportCommand.Run, "import", file, "--density", "1");

        // Counts the characters that are neither a rest nor the closing comma, leaving out #
        // lines: "1010," counts as 2.
        int Notes(int id) => File.ReadAllLines(Path.Combine(kit.Store.SongFolder(id), CustomSongStore.HARD_FILE))
            .Where(line => !line.StartsWith('#')).Sum(line => line.Count(c => c is not ('0' or ',')));
        var (dense, sparse) = (Notes(CustomSongStore.FIRST_ID), Notes(CustomSongStore.FIRST_ID + 1));

        // The bound leaves two notes of slack: 40 dense notes would allow 22 sparse ones. The
        // lower bound keeps an empty draft from passing.
        Assert.InRange(sparse, 1, (dense / 2) + 2);
    }

    [Fact]
    public void TheSongsListMarksCustomSongsAfterTheShippedOnesAndTheirBundlesLoad()
    {
        Run(ImportCommand.Run, "import", kit.File("a.wav", CustomSongKit.Wav(12)));

        var (_, output, _) = Run(SongsCommand.Run, "songs", "--json");

        var songs = JsonNode.Parse(output)!.AsArray();
        // Pins the number of songs as well as their order, which the index 1 below depends on.
        Assert.Equal([false, true], songs.Select(s => (bool)s!["custom"]!));
        Assert.Null(songs[1]!["year"]);
        Assert.True((bool)songs[1]!["bundlesLoad"]!);
    }

    // Played from its own bundles in the data folder and recorded under its id, as a shipped song is.
    [Fact]
    public void ACustomSongIsPlayedAndGradedLikeAShippedOne()
    {
        Run(ImportCommand.Run, "import", kit.File("a.wav", CustomSongKit.Wav(12)));

        var (code, output, error) = Run((a, o, e) => PlayCommand.Run(a, o, e), "play", "--song", "1000000", "--difficulty", "HARD", "--auto", "--headless", "--json");

        Assert.True(code == 0, error);
        // The score and the song's id happen to be the same number; this line checks the score and
        // the next one the id.
        Assert.Equal(1000000, (int)JsonNode.Parse(output)!["score"]!);
        Assert.Equal(1000000, Assert.Single(PlayHistory.Load()).songId);
        // The counts are per difficulty, EASY before HARD, so the one HARD play appears in the
        // second place only.
        Assert.Equal([0, 1], SaveManager.LoadGradeData(MapDataBase.Key(1000000)).playCounts);
    }

    [Fact]
    public void CustomRenameAnalyseAndRemoveChangeTheStoredSong()
    {
        Run(ImportCommand.Run, "import", kit.File("a.wav", CustomSongKit.Wav(12)));

        // The order matters: analyse has to print the title that rename stored, and remove comes
        // last because the other two need the song.
        var renamed = Run(CustomCommand.Run, "custom", "rename", "1000000", "--title", "新", "--json");
        var analysed = Run(CustomCommand.Run, "custom", "analyse", "1000000");
        var removed = Run(CustomCommand.Run, "custom", "remove", "1000000");

        Assert.Equal("新", (string)JsonNode.Parse(renamed.Output)!["name"]!);
        Assert.StartsWith("custom analyse: custom song 1000000 \"新\"", analysed.Output);
        // The output names a place under the removed folder, while the store must no longer list
        // the id.
        Assert.Contains(Path.Combine(CustomSongStore.REMOVED_FOLDER, "1000000"), removed.Output);
        Assert.Empty(kit.Store.Ids());
    }
}
