/*
 * Checks what a successful build produces and how later builds reuse it: the bytes of the bundles,
 * which outputs a changed source renews, what is removed, and the folder prepared for a server.
 * Rendering is shared through one fixture: tests that only read look at its all-platform build,
 * while those that change a source work on a private copy of its desktop build. Build reports tell
 * outputs apart as written (new bytes), refreshed (same bytes, new time), up to date or removed,
 * and many assertions rest on that difference.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.ContentBuilder;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using StbImageSharp;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>
/// The shipped sources built once for every platform, for the tests that read the result, and a
/// copy of that built again for the desktop alone, which takes the other platforms' bundles away
/// without rendering anything: the build the tests that change a source start from.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    /// <summary>
    /// The order matters: the second folder copies the first one's built files, so the all-platform
    /// build must be finished before the copy is made. The desktop build then finds everything it
    /// needs already up to date.
    /// </summary>
    public BuiltContent()
    {
        First = Folder.Build(allPlatforms: true);
        Desktop = new ContentFolder(Folder);
        DesktopReport = Desktop.Build();
    }

    public ContentFolder Folder { get; } = new();

    /// <summary>
    /// The report of a build into an empty folder, so all its outputs count as written.
    /// </summary>
    public BuildReport First { get; }

    public ContentFolder Desktop { get; }

    /// <summary>
    /// Kept because the removal of the other platforms' bundles happens here, once, and a test
    /// asserts on it later.
    /// </summary>
    public BuildReport DesktopReport { get; }

    public void Dispose()
    {
        Desktop.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// xUnit creates the fixture once for the class and hands the same one to each test, so a test must
/// not alter the fixture's folders; one that needs to change something starts from DesktopBuild or
/// a new ContentFolder.
/// </summary>
public sealed class ContentBuildTests(BuiltContent built) : IClassFixture<BuiltContent>
{
    // Every song the catalogue ships, in its order: the catalogue grows, and these tests follow it.
    private static readonly int[] SONGS =
        [.. CatalogueKit.LoadFromFolder(Path.Combine(ContentFolder.Shipped, SongCatalogue.FILE_NAME)).Select(e => e.infoData.itemId)];

    // A song's desktop outputs, in the order the builder reports them.
    private static IEnumerable<string> DesktopOutputs(int id) => [$"abfiles/w_musicid{id}", $"onsets/musicid{id}.json", $"abfiles/w_imageid{id}"];

    private string Out => built.Folder.Out;

    /// <summary>
    /// One row for each pairing of platform prefix and song, so a song added to the catalogue is
    /// tested without touching the theories. It is static because MemberData reads it before an
    /// instance exists.
    /// </summary>
    public static TheoryData<string, int> Bundles()
    {
        var data = new TheoryData<string, int>();
        foreach (var prefix in ContentNames.ALL_PREFIXES)
        {
            foreach (var id in SONGS)
            {
                data.Add(prefix, id);
            }
        }

        return data;
    }

    [Fact]
    public void TheSameSourcesBuildToTheSameBytes()
    {
        // The second build runs in another temporary folder at a later time, so a path or clock
        // reading that leaked into an output would show up as a difference.
        using var again = new ContentFolder();
        again.Build(allPlatforms: true);

        var first = ContentFolder.Files(Out);
        var second = ContentFolder.Files(again.Out);
        // Comparing the names first means the lookup by key below cannot miss.
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, file => Assert.True(file.Value.AsSpan().SequenceEqual(second[file.Key]), $"{file.Key} differs between two builds"));
    }

    [Fact]
    public void TheFirstBuildWritesTheBundlesOfEveryPlatformTheDictionaryTheCatalogueAndTheOnsets()
    {
        // The order is that of the dictionary: platform by platform, then song by song, music
        // before image. The sound bundles are kept apart because the dictionary does not list
        // them.
        string[] bundles = [.. ContentNames.ALL_PREFIXES.SelectMany(p => SONGS.SelectMany(id => new[] { $"{p}musicid{id}", $"{p}imageid{id}" }))];
        string[] sounds = [.. ContentNames.ALL_PREFIXES.Select(p => $"{p}sounds")];

        // Both sides are sorted, so the order in which files are written is left open; the
        // dictionary below is compared as exact text, so its order is fixed, with each bundle at
        // version 1.
        Assert.Equal(
            new[] { "abfiles/abdict", "catalogue.json" }
                .Concat(SONGS.Select(id => $"onsets/musicid{id}.json"))
                .Concat(bundles.Concat(sounds).Select(b => "abfiles/" + b)).Order(StringComparer.Ordinal),
            built.First.Written.Order(StringComparer.Ordinal));
        Assert.Equal(
            "{\"abinfoL\":[" + string.Join(",", bundles.Select(b => $"{{\"name\":\"{b}\",\"abinfo\":{{\"ver\":1}}}}")) + "]}",
            File.ReadAllText(Path.Combine(Out, "abfiles", "abdict"), new UTF8Encoding(false, true)));
        Assert.Equal(File.ReadAllBytes(built.Folder.SourceFile("catalogue.json")), File.ReadAllBytes(Path.Combine(Out, "catalogue.json")));
    }

    [Fact]
    public void ASecondRunWithNothingChangedWritesNothing()
    {
        var before = ContentFolder.Times(Out);

        var report = built.Folder.Build(allPlatforms: true);

        Assert.False(report.Changed);
        // Each song has a music and an image bundle per platform plus one onsets file, and each
        // platform has one sound bundle: two songs on three platforms would give 2 * (3 * 2 + 1) +
        // 3 = 17.
        Assert.Equal(SONGS.Length * (ContentNames.ALL_PREFIXES.Length * 2 + 1) + ContentNames.ALL_PREFIXES.Length, report.UpToDate.Count);
        // The times catch a file rewritten with identical bytes, which a comparison of contents
        // would miss.
        Assert.Equal(before, ContentFolder.Times(Out));
    }

    [Theory]
    [MemberData(nameof(Bundles))]
    public void AMusicBundleHoldsTheMusicThatDecodesAndTheSongsChartsAsWritten(string prefix, int id)
    {
        using var bundle = BundleFile.Open(Path.Combine(Out, "abfiles", $"{prefix}musicid{id}"));

        // The music's size is taken from the manifest itself, since it is only known after
        // rendering; the chart sizes are checked against the source files. The order of the assets
        // is part of the check.
        Assert.Equal(
            [
                new BundleAsset($"musicid{id}", BundleAssetKind.Music, "music.wav", bundle.Manifest.Assets[0].Size, id),
                new BundleAsset($"songs/{id}/easy.txt", BundleAssetKind.Text, "easy.txt", new FileInfo(built.Folder.SourceFile($"songs/{id}/easy.txt")).Length, id),
                new BundleAsset($"songs/{id}/hard.txt", BundleAssetKind.Text, "hard.txt", new FileInfo(built.Folder.SourceFile($"songs/{id}/hard.txt")).Length, id),
            ],
            bundle.Manifest.Assets);
        var clip = AudioDecoder.Decode("music.wav", bundle.ReadPayload($"musicid{id}")!);
        Assert.InRange(clip.Length, 60f, 150f);
        Assert.Equal(File.ReadAllBytes(built.Folder.SourceFile($"songs/{id}/easy.txt")), bundle.ReadPayload($"songs/{id}/easy.txt"));
        Assert.Equal(File.ReadAllBytes(built.Folder.SourceFile($"songs/{id}/hard.txt")), bundle.ReadPayload($"songs/{id}/hard.txt"));
    }

    [Theory]
    [MemberData(nameof(Bundles))]
    public void AnImageBundleHoldsAJacketOf512By512(string prefix, int id)
    {
        using var bundle = BundleFile.Open(Path.Combine(Out, "abfiles", $"{prefix}imageid{id}"));

        var asset = Assert.Single(bundle.Manifest.Assets);
        Assert.Equal(new BundleAsset($"imageid{id}", BundleAssetKind.Image, "jacket.png", asset.Size, id), asset);
        var png = bundle.ReadPayload(asset.Name)!;
        Assert.True(png.AsSpan().StartsWith(Png.Signature));
        // A PNG has an 8-byte signature and a 4-byte chunk length before the first chunk's type,
        // so the type starts at byte 12.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((512, 512), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("w_")]
    [InlineData("a_")]
    [InlineData("i_")]
    public void TheSoundBundleHoldsEverySoundOfTheGameAsWav(string prefix)
    {
        using var bundle = BundleFile.Open(Path.Combine(Out, "abfiles", $"{prefix}sounds"));

        Assert.Equal(SoundBank.ALL, bundle.Manifest.Assets.Select(a => a.Name));
        Assert.All(bundle.Manifest.Assets, asset => Assert.Equal((BundleAssetKind.Music, asset.Name + ".wav"), (asset.Kind, asset.Entry)));
    }

    [Theory]
    [InlineData(1001)]
    [InlineData(1002)]
    public void TheOnsetsFileHoldsWhatTheSynthesizerReportsForTheRecipe(int id)
    {
        // The onsets are worked out again from the recipe alone and must match the built file byte
        // for byte.
        var recipe = MusicRecipe.Parse(File.ReadAllBytes(built.Folder.SourceFile($"songs/{id}/music.json")));

        Assert.Equal(Synthesizer.OnsetsOf(recipe).ToJson(), File.ReadAllBytes(Path.Combine(Out, "onsets", $"musicid{id}.json")));
    }

    // Each row makes one source newer than the built files (or the builder, through a stand-in
    // file): exactly the outputs that depend on it are rebuilt (a recipe paints the jacket too),
    // and as their bytes come out the same only their times move on.
    [Theory]
    [InlineData("songs/1002/hard.txt", "abfiles/w_musicid1002 onsets/musicid1002.json")]
    [InlineData("songs/1001/music.json", "abfiles/w_musicid1001 onsets/musicid1001.json abfiles/w_imageid1001")]
    [InlineData("catalogue.json", "(every song)")]
    [InlineData("sounds/bgm_title.json", "abfiles/w_sounds")]
    [InlineData("(builder)", "(every song) abfiles/w_sounds")]
    public void ASourceNewerThanItsBundlesRebuildsThemAndOnlyThem(string touched, string rebuilt)
    {
        // "(every song)" expands to the music, onsets and image outputs of each song in catalogue
        // order. The order counts, because the list is compared with the report as a sequence.
        var expected = rebuilt.Replace("(every song)", string.Join(' ', SONGS.SelectMany(DesktopOutputs))).Split(' ');
        using var folder = DesktopBuild();
        var tool = Path.Combine(folder.Root, "builder.dll");
        File.WriteAllText(tool, "");
        File.SetLastWriteTimeUtc(tool, new DateTime(2019, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // A minute ahead puts the touched file clearly after the built files, which were dated
        // when the folder was copied moments ago.
        File.SetLastWriteTimeUtc(touched == "(builder)" ? tool : folder.SourceFile(touched), DateTime.UtcNow.AddMinutes(1));
        var before = ContentFolder.Times(folder.Out);

        // Called directly because ContentFolder.Build has no way to pass the tool files.
        var report = ContentBuild.Run(new BuildOptions(folder.Source, folder.Out) { ToolFiles = [tool] });

        Assert.Empty(report.Written);
        Assert.Equal(expected, report.Refreshed);
        var after = ContentFolder.Times(folder.Out);
        // The outputs that were not refreshed must keep their exact times, which proves they were
        // left alone.
        Assert.All(before.Keys.Except(report.Refreshed), file => Assert.Equal(before[file], after[file]));
    }

    [Fact]
    public void AChartChangedIsWrittenIntoItsMusicBundleAlone()
    {
        using var folder = DesktopBuild();
        var chart = folder.SourceFile("songs/1002/hard.txt");
        File.AppendAllText(chart, "# a note from the chart author\n");
        File.SetLastWriteTimeUtc(chart, DateTime.UtcNow.AddMinutes(1));

        var report = folder.Build();

        // The onsets file also depends on this chart, but its bytes come out the same, so it does
        // not count as written; nor does the dictionary.
        Assert.Equal(["abfiles/w_musicid1002"], report.Written);
        using var bundle = BundleFile.Open(Path.Combine(folder.Out, "abfiles", "w_musicid1002"));
        Assert.Equal(File.ReadAllBytes(chart), bundle.ReadPayload("songs/1002/hard.txt"));
    }

    [Fact]
    public void AJacketPutInASongFolderTakesThePlaceOfThePaintedOne()
    {
        using var folder = DesktopBuild();
        var jacket = Png.EncodeRgb(2, 1, [255, 0, 0, 0, 0, 255]);
        File.WriteAllBytes(folder.SourceFile("songs/1001/jacket.png"), jacket);

        var report = folder.Build();

        Assert.Equal(["abfiles/w_imageid1001"], report.Written);
        using var bundle = BundleFile.Open(Path.Combine(folder.Out, "abfiles", "w_imageid1001"));
        // The 2 by 1 picture comes back byte for byte: a supplied jacket is neither resized nor
        // encoded again.
        Assert.Equal(jacket, bundle.ReadPayload("imageid1001"));
    }

    [Fact]
    public void ASongTakenOffTheCatalogueTakesItsBundlesAndOnsetsAlong()
    {
        using var folder = DesktopBuild();
        var path = folder.SourceFile("catalogue.json");
        // The catalogue may hold comments, which JsonNode rejects unless told to skip them.
        var catalogue = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // The last song: unlock rules name songs that come before them, so every rule stays whole.
        var songs = catalogue["songs"]!.AsArray();
        var gone = (int)songs[^1]!["itemId"]!;
        songs.RemoveAt(songs.Count - 1);
        File.WriteAllText(path, catalogue.ToJsonString());
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        var report = folder.Build();

        Assert.Equal([$"abfiles/w_imageid{gone}", $"abfiles/w_musicid{gone}", $"onsets/musicid{gone}.json"], report.Removed);
        // The remaining songs keep their order and their version 1 in the dictionary.
        var kept = SONGS.Where(id => id != gone).SelectMany(id => new[] { $"w_musicid{id}", $"w_imageid{id}" });
        Assert.Equal("{\"abinfoL\":[" + string.Join(",", kept.Select(b => $"{{\"name\":\"{b}\",\"abinfo\":{{\"ver\":1}}}}")) + "]}",
            File.ReadAllText(Path.Combine(folder.Out, "abfiles", "abdict")));
    }

    [Fact]
    public void ADesktopBuildOverEveryPlatformsBuildTakesTheOtherPlatformsBundlesAwayAndRendersNothing()
    {
        var others = ContentNames.ALL_PREFIXES.Where(p => p != ContentNames.WINDOWS_PREFIX).ToArray();

        Assert.Equal(
            others.SelectMany(p => SONGS.SelectMany(id => new[] { $"abfiles/{p}imageid{id}", $"abfiles/{p}musicid{id}" }).Append($"abfiles/{p}sounds")).Order(StringComparer.Ordinal),
            built.DesktopReport.Removed.Order(StringComparer.Ordinal));
        // Only the dictionary gets new bytes, since it now lists fewer bundles. With nothing
        // refreshed either, no desktop output was rendered again.
        Assert.Equal(["abfiles/abdict"], built.DesktopReport.Written);
        Assert.Empty(built.DesktopReport.Refreshed);
    }

    // The server's dictionary of one platform, as (name, version) in its order.
    private static (string, int)[] ServerDictionary(string server, string prefix) =>
        [.. ABDictJson.ABWrapList2Dict(CompactJson.Read(File.ReadAllBytes(Path.Combine(server, prefix + "abdict")), ContentJson.Default.ABInfoWrapList)).Select(e => (e.Key, e.Value.ver))];

    /// <summary>
    /// The order of a platform's server dictionary: the songs' bundles first, the catalogue bundle
    /// last. Sound bundles are not served.
    /// </summary>
    private static string[] ServedBundles(string prefix) =>
        [.. SONGS.SelectMany(id => new[] { $"{prefix}musicid{id}", $"{prefix}imageid{id}" }), prefix + CatalogueBundle.ASSET_NAME];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheServerFolderHoldsTheBuiltBundlesTheCatalogueAndADictionaryPerPlatform(bool allPlatforms)
    {
        using var folder = new ContentFolder(built.Folder);
        var server = Path.Combine(folder.Root, "server");

        ContentBuild.Run(new BuildOptions(folder.Source, folder.Out, allPlatforms, server));

        foreach (var prefix in ContentNames.ALL_PREFIXES)
        {
            // In a desktop-only build the other platforms still get a dictionary file, but an
            // empty one; a missing file would make ServerDictionary throw.
            var served = allPlatforms || prefix == ContentNames.WINDOWS_PREFIX ? ServedBundles(prefix) : [];
            Assert.Equal(served.Select(n => (n, 1)), ServerDictionary(server, prefix));
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(folder.Out, "abfiles", "w_musicid1001")), File.ReadAllBytes(Path.Combine(server, "w_musicid1001")));
        var charts = new FolderChartStore(folder.Source);
        Assert.Equal(SONGS, CatalogueBundle.Load(Path.Combine(server, "w_catalogue"), charts).Select(e => e.infoData.itemId));
        Assert.False(File.Exists(Path.Combine(server, "w_sounds")));
    }

    [Fact]
    public void AChangedBundleGoesUpOneVersionOnTheServerAndTheOthersKeepTheirs()
    {
        using var folder = DesktopBuild();
        var server = Path.Combine(folder.Root, "server");
        // This first run puts every served bundle on the server at version 1, the baseline the
        // later runs are measured against.
        ContentBuild.Run(new BuildOptions(folder.Source, folder.Out, ServerOut: server));
        var chart = folder.SourceFile("songs/1002/hard.txt");
        File.AppendAllText(chart, "# a note from the chart author\n");
        File.SetLastWriteTimeUtc(chart, DateTime.UtcNow.AddMinutes(1));

        var changed = ContentBuild.Run(new BuildOptions(folder.Source, folder.Out, ServerOut: server));
        // A third run with no further change must write nothing, so a version rises with changed
        // content and not with each build.
        var again = ContentBuild.Run(new BuildOptions(folder.Source, folder.Out, ServerOut: server));

        // The catalogue bundle is absent here: a changed chart alters the song's music bundle and
        // the dictionary only.
        Assert.Equal(["w_musicid1002", "w_abdict"], changed.ServerWritten);
        Assert.Empty(again.ServerWritten);
        Assert.Equal(ServedBundles("w_").Select(n => (n, n == "w_musicid1002" ? 2 : 1)), ServerDictionary(server, "w_"));
    }

    // The sheet is painted from the built bundles, a panel for every song of the catalogue.
    [Fact]
    public void TheSonogramSheetHasAPanelPerSong()
    {
        using var folder = DesktopBuild();
        // The "sheet" folder does not exist yet, so the command has to create it.
        var sheet = Path.Combine(folder.Root, "sheet", "spectrograms.png");

        var code = BuilderCommand.Run(["--source", folder.Source, "--out", folder.Out, "--spectrograms", sheet], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        // The height grows with the number of panels, so it stands for the panel count; what is
        // painted in them is not checked.
        Assert.Equal(SonogramSheet.Height(SONGS.Length), ImageResult.FromMemory(File.ReadAllBytes(sheet)).Height);
    }

    // A build to change, of its own.
    private ContentFolder DesktopBuild() => new(built.Desktop);
}
