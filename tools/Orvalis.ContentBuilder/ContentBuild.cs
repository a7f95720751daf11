using System.Runtime.ExceptionServices;
using System.Text.Json;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>What to build from where.</summary>
/// <param name="Source">The authored content folder: catalogue.json and songs/&lt;id&gt;/.</param>
/// <param name="Out">The built content folder: catalogue.json, abfiles/ and onsets/.</param>
/// <param name="AllPlatforms">Also the Android and iOS bundle sets, besides the desktop's.</param>
/// <param name="ServerOut">A content server's folder to bring up to this build as well; none for none.</param>
public sealed record BuildOptions(string Source, string Out, bool AllPlatforms = false, string? ServerOut = null)
{
    /// <summary>
    /// Files whose change makes every bundle out of date; by default the builder and the game
    /// library whose bundle writer and chart analyzer it runs.
    /// </summary>
    public IReadOnlyList<string>? ToolFiles { get; init; }
}

/// <summary>
/// Builds the shipped content from the authored sources: per song a music bundle (the music, the
/// synthesizer's WAV of a recipe or the audio file as it is, and the song's charts) and an image
/// bundle (its jacket, painted when the song has none), the version dictionary listing them, a
/// copy of the catalogue, the onsets of synthesized music for chart authors, and the sound
/// bundle of the game's effects and menu music.
/// </summary>
/// <remarks>
/// Every source is checked before anything is written, so a fault leaves the output folder as it
/// was. A bundle is rebuilt only when it is missing or older than one of its sources or the
/// builder; the same sources give the same bytes, and a file whose bytes come out unchanged is
/// not rewritten.
/// </remarks>
public static class ContentBuild
{
    public static BuildReport Run(BuildOptions options)
    {
        var source = Path.GetFullPath(options.Source);
        var output = Path.GetFullPath(options.Out);
        string[] prefixes = options.AllPlatforms ? ContentNames.ALL_PREFIXES : [ContentNames.WINDOWS_PREFIX];
        var report = new BuildReport();

        var cataloguePath = Path.Combine(source, ContentNames.CATALOGUE_FILE);
        MapData[] entries;
        byte[] catalogue;
        try
        {
            entries = SongCatalogue.Load(cataloguePath, new FolderChartStore(source));
            catalogue = File.ReadAllBytes(cataloguePath);
        }
        catch (CatalogueException error)
        {
            var folder = error.SongId is { } id ? $"{ContentNames.SONGS_FOLDER}/{id}: " : "";
            throw new ContentBuildException([folder + error.Message]);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException([$"{ContentNames.CATALOGUE_FILE}: cannot be read ({error.Message})"]);
        }

        var catalogueTime = File.GetLastWriteTimeUtc(cataloguePath);
        var toolTime = (options.ToolFiles ?? DefaultToolFiles()).Where(File.Exists).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty().Max();
        var songs = entries.Select(e => new SongBuild(e.infoData, source, output, prefixes)).ToList();
        var errors = new List<string>();
        foreach (var song in songs)
        {
            song.Check(catalogueTime, toolTime, errors, report.Warnings);
        }

        var sounds = new SoundBuild(source, output, prefixes);
        sounds.Check(toolTime, errors, report.Warnings);

        if (errors.Count > 0)
        {
            throw new ContentBuildException(errors);
        }

        BuildEach(songs, sounds, output, report);

        WriteIfChanged(output, ContentNames.CATALOGUE_FILE, catalogue, report);
        WriteIfChanged(output, Path.Combine(ContentNames.BUNDLE_FOLDER, ContentNames.VERSION_DICTIONARY), VersionDictionary(songs, prefixes), report);
        Prune(output, songs, sounds, report);
        if (options.ServerOut is { } serverOut)
        {
            ServerFolder.Write(output, Path.GetFullPath(serverOut), songs, prefixes, catalogue, report);
        }

        report.Songs = songs.Count;
        return report;
    }

    // A song's render holds its whole length several times over (the buses, the room, the echoes):
    // a few hundred megabytes for a long song. Four at a time keep a build near 2.5 GB on any
    // machine (twelve at once took 4 GB, eight 5 GB), and were no slower here than eight.
    private const int MAX_PARALLEL_RENDERS = 4;

    // Rendering is most of a build, and no song needs another's: the songs and the sound bundle
    // are built side by side, each writing its own files and keeping its own account, and the
    // accounts are joined in catalogue order, so the report reads as one song after another.
    private static void BuildEach(List<SongBuild> songs, SoundBuild sounds, string output, BuildReport report)
    {
        var parts = new BuildReport[songs.Count + 1];
        try
        {
            Parallel.For(0, parts.Length, new ParallelOptions { MaxDegreeOfParallelism = MAX_PARALLEL_RENDERS }, i =>
            {
                var part = new BuildReport();
                void Emit(string relative, byte[] bytes) => Refresh(output, relative, bytes, part);
                if (i < songs.Count)
                {
                    songs[i].Build(Emit, part);
                }
                else
                {
                    sounds.Build(Emit, part);
                }

                parts[i] = part;
            });
        }
        catch (AggregateException failure)
        {
            // A file that cannot be written is told as a build one song at a time would tell it.
            ExceptionDispatchInfo.Throw(failure.Flatten().InnerExceptions[0]);
        }

        foreach (var part in parts)
        {
            report.Written.AddRange(part.Written);
            report.Refreshed.AddRange(part.Refreshed);
            report.UpToDate.AddRange(part.UpToDate);
        }
    }

    private static string[] DefaultToolFiles() =>
        [typeof(ContentBuild).Assembly.Location, typeof(BundleWriter).Assembly.Location];

    /// <summary>
    /// The local version dictionary: every bundle built, version 1, set by set (desktop first) and
    /// within a set in catalogue order, music before image. Compact UTF-8, no newline at the end.
    /// The sound bundle ships with the game and is never downloaded, so it is not listed.
    /// </summary>
    private static byte[] VersionDictionary(List<SongBuild> songs, string[] prefixes)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("abinfoL");
            foreach (var prefix in prefixes)
            {
                foreach (var song in songs)
                {
                    foreach (var name in new[] { prefix + ContentNames.MusicAsset(song.Id), prefix + ContentNames.ImageAsset(song.Id) })
                    {
                        json.WriteStartObject();
                        json.WriteString("name", name);
                        json.WriteStartObject("abinfo");
                        json.WriteNumber("ver", ContentNames.BUILT_VERSION);
                        json.WriteEndObject();
                        json.WriteEndObject();
                    }
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    // A rebuilt file: written when its bytes changed, else only its time moves on, so that it
    // counts as newer than the source that made it stale.
    private static void Refresh(string output, string relative, byte[] bytes, BuildReport report)
    {
        var path = Path.Combine(output, relative);
        if (HoldsBytes(path, bytes))
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            report.Refreshed.Add(SongBuild.Slashes(relative));
            return;
        }

        WriteWhole(path, bytes);
        report.Written.Add(SongBuild.Slashes(relative));
    }

    private static void WriteIfChanged(string output, string relative, byte[] bytes, BuildReport report)
    {
        var path = Path.Combine(output, relative);
        if (!HoldsBytes(path, bytes))
        {
            WriteWhole(path, bytes);
            report.Written.Add(SongBuild.Slashes(relative));
        }
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    internal static bool HoldsBytes(string path, byte[] bytes)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    // Bundles and onsets of songs (or platforms) this build no longer makes, and temporary files
    // of a build that died, go; nothing else in the folders is touched.
    private static void Prune(string output, List<SongBuild> songs, SoundBuild sounds, BuildReport report)
    {
        var bundles = songs.SelectMany(s => s.MusicBundles.Concat(s.ImageBundles)).Concat(sounds.Bundles).ToHashSet(StringComparer.Ordinal);
        var onsets = songs.Select(s => s.OnsetsFile).OfType<string>().ToHashSet(StringComparer.Ordinal);
        PruneFolder(output, "", _ => false, report);
        PruneFolder(output, ContentNames.BUNDLE_FOLDER, name => ContentNames.IsBundleName(name) && !bundles.Contains(name), report);
        PruneFolder(output, ContentNames.ONSETS_FOLDER, name => IsOnsetsName(name) && !onsets.Contains(name), report);
    }

    private static void PruneFolder(string output, string relative, Func<string, bool> stale, BuildReport report)
    {
        var folder = Path.Combine(output, relative);
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var path in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (stale(name) || name.EndsWith(AtomicFile.TEMPORARY_SUFFIX, StringComparison.Ordinal))
            {
                File.Delete(path);
                report.Removed.Add(SongBuild.Slashes(Path.Combine(relative, name)));
            }
        }
    }

    private static bool IsOnsetsName(string name) =>
        name.StartsWith(ContentNames.MUSIC_ASSET, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal)
        && name.Length > ContentNames.MUSIC_ASSET.Length + 5
        && name[ContentNames.MUSIC_ASSET.Length..^5].All(char.IsAsciiDigit);
}
