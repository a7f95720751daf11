using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Content;

/// <summary>
/// The music bundle of one song of two is damaged, in the packaged content or as a downloaded
/// copy: the other song lists, loads and plays; the damaged one is told once and why; a damaged
/// download is set aside and the packaged copy plays in its place; the packaged content is never written.
/// </summary>
public sealed partial class DamagedSongTests : IDisposable
{
    // One tap at the start of the chart's one measure; the music runs past it.
    private const string TAP = "#BPM 120\n1000,\n0000,\n";

    private readonly BundleFolder bundles = new();
    private readonly string previousContent = Application.RawContentPath;
    private readonly string previousData = Application.PersistentDataPath;
    private readonly string content;

    public DamagedSongTests()
    {
        content = Path.GetDirectoryName(bundles.Packaged)!;
        Application.RawContentPath = content;
        Application.PersistentDataPath = Path.GetDirectoryName(bundles.Downloaded)!;
        SaveManager.Reset();
        CatalogueKit.WriteCatalogue(
            SongCatalogue.DefaultPath,
            (1, new JsonObject { ["rule"] = "UnlockByDefault" }),
            (2, new JsonObject { ["rule"] = "UnlockByDefault" }));
        foreach (var id in new[] { 1, 2 })
        {
            bundles.Place(BundleKit.MusicName(id), Music(id));
            bundles.PlaceImage(id);
        }
    }

    public void Dispose()
    {
        SaveManager.Reset();
        Application.RawContentPath = previousContent;
        Application.PersistentDataPath = previousData;
        bundles.Dispose();
    }

    public enum Damage
    {
        CutShort,
        ChartByteFlipped,
        MusicChecksumWrong,
        EntryNamedAsAPath,
        Empty,
        HugeJunk,
        LinkToDevZero,
    }

    public static TheoryData<Damage, bool, string> Damages()
    {
        var rows = new TheoryData<Damage, bool, string>();
        foreach (var downloaded in new[] { false, true })
        {
            rows.Add(Damage.CutShort, downloaded, "not a ZIP archive, or one cut short");
            rows.Add(Damage.ChartByteFlipped, downloaded, "the entry \"chart0.txt\" is damaged");
            rows.Add(Damage.MusicChecksumWrong, downloaded, "do not match their checksum");
            rows.Add(Damage.EntryNamedAsAPath, downloaded, "entry \"../notes.txt\" that is not a plain file name");
            rows.Add(Damage.Empty, downloaded, "the file is empty");
            rows.Add(Damage.HugeJunk, downloaded, "not a ZIP archive");
            rows.Add(Damage.LinkToDevZero, downloaded, "no regular file");
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void OneDamagedMusicBundleCostsThatSongAloneAndOnlyTheDataFolderChanges(Damage damage, bool downloaded, string reason)
    {
        Assert.SkipWhen(damage == Damage.LinkToDevZero && OperatingSystem.IsWindows(), "a link to a device needs a Unix system");
        var path = downloaded
            ? Path.Combine(bundles.Downloaded, GamePath.windowsNamePart + BundleKit.MusicName(2) + "_3")
            : bundles.PackagedPath(BundleKit.MusicName(2));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Write(path, damage);
        var damaged = Describe(path);
        var packagedBefore = Snapshot(content);
        using var log = new CaptureLogSink();

        var (songsCode, songsOutput, songsError) = Run(SongsCommand.Run, "songs", "--json");
        var leftOutAtFirstLoad = log.Messages(LogLevel.Error).Count(m => m.StartsWith(LeftOut(2), StringComparison.Ordinal));
        var first = Play(1);
        var second = Play(2);

        Assert.True(songsCode == 0, songsError);
        var songs = JsonNode.Parse(songsOutput)!.AsArray();
        Assert.Equal([1, 2], songs.Select(s => (int)s!["id"]!));
        Assert.True((bool)songs[0]!["bundlesLoad"]!);
        Assert.True(first.Code == 0, first.Error);
        Assert.Equal(1000000, (int)JsonNode.Parse(first.Output)!["score"]!);
        Assert.Equal(packagedBefore, Snapshot(content));
        if (downloaded)
        {
            // Found at the catalogue's load or at the music's, the copy goes aside once and the packaged one plays.
            Assert.True((bool)songs[1]!["bundlesLoad"]!);
            Assert.True(second.Code == 0, second.Error);
            var aside = Assert.Single(Directory.GetFileSystemEntries(bundles.Downloaded));
            Assert.StartsWith(path + ABStockManager.DAMAGED_INFIX, aside);
            Assert.DoesNotMatch(DownloadedName(), Path.GetFileName(aside));
            Assert.Equal(damaged, Describe(aside));
            Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(string.Format(ABStockManager.SET_ASIDE_LOG, path, aside, ""), StringComparison.Ordinal));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path) && m.Contains(reason));
            Assert.Equal(0, leftOutAtFirstLoad);
        }
        else if (damage == Damage.MusicChecksumWrong)
        {
            // Its charts read, so it is offered; its music fails when it is played, and the play goes back to the selection.
            Assert.Contains(reason, (string)songs[1]!["musicProblem"]!);
            Assert.False((bool)songs[1]!["bundlesLoad"]!);
            Assert.Equal(1, second.Code);
            Assert.Contains(Head(GameUpdater.START_FAILED_LOG, 2, "曲2", "EASY"), second.Error);
            Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(Head(GameUpdater.START_FAILED_LOG, 2, "曲2", "EASY"), StringComparison.Ordinal));
            Assert.Equal(0, leftOutAtFirstLoad);
        }
        else
        {
            Assert.Contains(reason, (string)songs[1]!["musicProblem"]!);
            Assert.False((bool)songs[1]!["bundlesLoad"]!);
            Assert.Equal(1, second.Code);
            Assert.Contains(string.Format(OrvalisGame.UNPLAYABLE_SONG, 2, ""), second.Error);
            Assert.Equal(1, leftOutAtFirstLoad);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayWhoseMusicOrChartFailsEndsBackAtTheSelectionHoldingNothing(bool musicDamaged)
    {
        if (musicDamaged)
        {
            Write(bundles.PackagedPath(BundleKit.MusicName(2)), Damage.MusicChecksumWrong);
        }
        else
        {
            // Its music loads; its chart reads as text but does not analyse.
            const string BAD = "#BPM 120\n#BPM fast\n1000,\n";
            bundles.Place(BundleKit.MusicName(2), BundleKit.MusicBundle(2, BundleKit.Wav(6.0, 22_050, 1), ("songs/2/easy.txt", BAD), ("songs/2/hard.txt", BAD)));
        }

        using var test = new TestEngine();
        GameSetting._isBackSelect = false;

        Assert.Null(OrvalisGame.StartSong(test.Engine, 2, Difficulty.EASY, autoPlay: true));
        var back = test.StepUntil(() => SceneManager.ActiveSceneName == Constant.SceneName.SELECT, maxFrames: 600);

        Assert.True(back, "the game scene did not go back to the selection");
        Assert.Single(test.Log.Messages(LogLevel.Error), m => m.StartsWith(Head(GameUpdater.START_FAILED_LOG, 2, "曲2", "EASY"), StringComparison.Ordinal));
        Assert.False(ABStockManager.bundleReferCount.ContainsKey(BundleKit.MusicName(2)));
    }

    private static string LeftOut(int id) => Head(CatalogueBundle.SONG_LEFT_OUT_LOG, id);

    // A log line's text up to its first argument not given.
    private static string Head(string format, params object[] given)
    {
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, [.. given, "\u0001", "\u0001"]);
        return line[..line.IndexOf('\u0001')];
    }

    // The bundle of a song: music long enough to carry its one measure past the lead-in, and a tap chart for each difficulty.
    private static byte[] Music(int id) =>
        BundleKit.MusicBundle(id, BundleKit.Wav(6.0, 22_050, 1), ($"songs/{id}/easy.txt", TAP), ($"songs/{id}/hard.txt", TAP));

    private static void Write(string path, Damage damage)
    {
        var whole = Music(2);
        switch (damage)
        {
            case Damage.CutShort:
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case Damage.ChartByteFlipped:
                // The chart's deflated bytes follow its name in the entry's local header.
                var chart = "chart0.txt"u8.ToArray();
                whole[BundleKit.IndexOf(whole, chart) + chart.Length + 1] ^= 0x01;
                File.WriteAllBytes(path, whole);
                break;
            case Damage.MusicChecksumWrong:
                // The central directory names the entry 46 bytes into its header; the checksum is at 16.
                var name = "music.wav"u8.ToArray();
                whole[whole.AsSpan().LastIndexOf(name) - 46 + 16] ^= 0xFF;
                File.WriteAllBytes(path, whole);
                break;
            case Damage.EntryNamedAsAPath:
                using (var buffer = new MemoryStream())
                {
                    buffer.Write(whole);
                    using (var zip = new ZipArchive(buffer, ZipArchiveMode.Update, leaveOpen: true))
                    {
                        using var entry = zip.CreateEntry("../notes.txt").Open();
                        entry.Write("outside"u8);
                    }

                    File.WriteAllBytes(path, buffer.ToArray());
                }

                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.HugeJunk:
                // 100 MB, sparse but for the junk at its end, where a reader looks for the archive's directory.
                using (var file = new FileStream(path, FileMode.Create))
                {
                    file.SetLength(100L * 1024 * 1024);
                    file.Seek(-65536, SeekOrigin.End);
                    file.Write(RandomNumberGenerator.GetBytes(65536));
                }

                break;
            case Damage.LinkToDevZero:
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    private (int Code, string Output, string Error) Play(int id) =>
        Run((args, output, error) => PlayCommand.Run(args, output, error), "play", "--song", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--difficulty", "EASY", "--auto", "--headless", "--json");

    private static (int Code, string Output, string Error) Run(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = command(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // Every file under a folder with what it is: its link target, or its bytes' hash; links are never followed.
    private static string[] Snapshot(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(folder, p) + " " + (Directory.Exists(p) && new FileInfo(p).LinkTarget is null ? "folder" : Describe(p)))];

    private static string Describe(string path) =>
        new FileInfo(path).LinkTarget is { } target ? "-> " + target : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    [GeneratedRegex("_[0-9]+$")]
    private static partial Regex DownloadedName();
}
