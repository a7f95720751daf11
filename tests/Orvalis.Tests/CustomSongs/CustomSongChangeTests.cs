/*
 * Runs the changes a finished custom song can go through against real files: rename, new analysis,
 * removal and export. The constructor imports one twelve-second song into a CustomSongKit, and
 * since xUnit builds a new instance for each case, every test starts from its own untouched
 * import. A test makes its service call, then reads the outcome back from the store, the catalogue
 * or a built bundle as well as from the returned value. The kit redirects process-wide paths, so
 * Dispose has to run to put them back.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.ContentBuilder;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.CustomSongs;

/// <summary>A custom song renamed, analysed again, removed and exported: what changes, what stays, and what is kept.</summary>
public sealed class CustomSongChangeTests : IDisposable
{
    private readonly CustomSongKit kit = new();
    private readonly CustomSong song;

    public CustomSongChangeTests()
    {
        // Both titles are given, so a title that was kept can be told from one taken from the file
        // name.
        song = kit.Service().Import(kit.File("a.wav", CustomSongKit.Wav(12)), "元の題", "Old Title", null, CancellationToken.None);
    }

    public void Dispose() => kit.Dispose();

    private string SongFile(string name) => Path.Combine(kit.Store.SongFolder(song.Id), name);

    [Fact]
    public void ARenameChangesTheTitlesAndTheJacketAndKeepsTheCharts()
    {
        // Read before the rename, because the same path is read again afterwards and must then
        // hold other bytes.
        var jacket = File.ReadAllBytes(SongFile(SongBundles.JACKET_FILE));
        var hard = File.ReadAllText(SongFile(CustomSongStore.HARD_FILE));

        // Null for the English title means no change, so "Old Title" has to survive beside the new
        // first title.
        var renamed = kit.Service().Rename(song.Id, "新しい題", null);

        var record = kit.Store.LoadSong(song.Id).infoData;
        Assert.Equal(("新しい題", "Old Title"), (renamed.Name, renamed.NameEN));
        Assert.Equal(("新しい題", "Old Title"), (record.itemName, record.itemNameEN));
        Assert.NotEqual(jacket, File.ReadAllBytes(SongFile(SongBundles.JACKET_FILE)));
        Assert.Equal(hard, record.itemMaps[1].Text);
    }

    [Fact]
    public void AnAnalysisAgainRewritesTheChartsAndTempoAndKeepsTheTitles()
    {
        // The offset appears twice with opposite signs, 0.25 for the song's beat and -0.25f for
        // the record, so mixing up the two would fail the checks below.
        var analyser = new FixedAnalyser(new SongAnalysis(150, 0.25, 0.9, true, "#BPM 150\n1000,\n", "#BPM 150\n1111,\n", 1, 2, 150f, -0.25f));

        var again = kit.Service(analyser).Reanalyse(song.Id, null, CancellationToken.None);

        var record = kit.Store.LoadSong(song.Id).infoData;
        Assert.Equal(new CustomSongBeat(150, 0.25, 0.9, true), again.Beat);
        Assert.Equal(("#BPM 150\n1000,\n", "#BPM 150\n1111,\n"), (record.itemMaps[0].Text, record.itemMaps[1].Text));
        Assert.Equal((150f, -0.25f), (record.itemBPM, record.itemOffset));
        Assert.Equal([1, 2], record.mapLevels);
        Assert.Equal("元の題", record.itemName);
    }

    [Fact]
    public void ARemovalKeepsTheRecordChartsAndGradesAsideAndLeavesTheSongOutOfTheCatalogue()
    {
        // A count of 7 saved under the song's key gives the removal a grade record to set aside
        // and a value to recognise in it.
        var grades = new MapGradeData();
        grades.GradeInitialize();
        grades.playCounts[0] = 7;
        SaveManager.SaveGradeData(MapDataBase.Key(song.Id), grades);

        var kept = kit.Service().Remove(song.Id);

        Assert.Equal(Path.Combine(kit.Store.Root, CustomSongStore.REMOVED_FOLDER, CustomSongStore.Id(song.Id)), kept);
        // Directory.GetFiles promises no order, hence the ordinal sort. The full list also shows
        // that the music, jacket and bundles are not kept.
        Assert.Equal([CustomSongStore.BEAT_FILE, CustomSongStore.EASY_FILE, CustomSongStore.GRADES_FILE, CustomSongStore.HARD_FILE, CustomSongStore.RECORD_FILE],
            Directory.GetFiles(kept).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Spaces are stripped so that the match does not depend on how the JSON is laid out.
        Assert.Contains("\"playCounts\":[7,", File.ReadAllText(Path.Combine(kept, CustomSongStore.GRADES_FILE)).Replace(" ", "", StringComparison.Ordinal));
        // Id 1 is the kit's shipped song, the only one left.
        Assert.Equal([1], new BundledCatalogue().Load().Select(s => s.infoData.itemId));
    }

    [Theory]
    [InlineData("rename")]
    [InlineData("analyse")]
    [InlineData("remove")]
    [InlineData("export")]
    public void ASongThatIsNotThereIsRefusedByEveryChange(string change)
    {
        var missing = song.Id + 5;
        var service = kit.Service();

        // The arms return different types, a song from one and a path from another, so the cast to
        // object gives the switch a common type.
        var refused = Assert.Throws<CustomSongException>(() => change switch
        {
            "rename" => service.Rename(missing, "x", null),
            "analyse" => service.Reanalyse(missing, null, CancellationToken.None),
            "remove" => service.Remove(missing),
            _ => (object)service.Export(missing, Path.Combine(kit.Root, "export")),
        });

        Assert.Equal($"there is no custom song {missing.ToString(CultureInfo.InvariantCulture)}", refused.Message);
    }

    [Fact]
    public void AnExportedSongIsAContentSourceFolderTheBuilderBuilds()
    {
        var export = Path.Combine(kit.Root, "export");
        kit.Service().Export(song.Id, export);
        WriteMenuMusic(Path.Combine(export, ContentNames.SOUNDS_FOLDER));

        var report = ContentBuild.Run(new BuildOptions(export, Path.Combine(kit.Root, "built")));

        // Only the exported song counts, as the kit's shipped song is not in this folder.
        Assert.Equal(1, report.Songs);
        using var built = BundleFile.Open(Path.Combine(kit.Root, "built", ContentNames.BUNDLE_FOLDER, ContentNames.WINDOWS_PREFIX + ContentNames.MusicAsset(song.Id)));
        Assert.Equal(
            File.ReadAllText(SongFile(CustomSongStore.HARD_FILE)),
            TextAsset.FromUtf8("hard", built.ReadPayload(CustomSongStore.ChartName(song.Id, CustomSongStore.HARD_FILE))!).Text);
    }

    // The builder builds the menu music with every content folder; a measure of a kick each is enough here.
    private static void WriteMenuMusic(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var piece in new[] { SoundBank.BGM_TITLE, SoundBank.BGM_SELECTAGE, SoundBank.BGM_GRADE })
        {
            File.WriteAllText(Path.Combine(folder, ContentNames.SoundRecipe(piece)),
                """{ "key": "C major", "tempo": 120, "loop": true, "chords": ["I"], "patterns": { "p": { "kick": "x..." } }, "sections": [ { "name": "a", "measures": 1, "pattern": "p" } ] }""");
        }
    }

    /// <summary>
    /// Ignores the music and returns the analysis it was given, so the charts and tempo found in
    /// the record can be traced to known values.
    /// </summary>
    private sealed class FixedAnalyser(SongAnalysis analysis) : ISongAnalyser
    {
        public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct) => analysis;
    }
}
