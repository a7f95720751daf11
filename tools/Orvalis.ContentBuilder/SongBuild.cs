/*
 * Takes one catalogue song from its source folder to finished bundle bytes. Check has to run
 * before Build: it locates the music, jacket and charts, compares their times with the outputs,
 * and validates the sources of what is stale. On the way it leaves the parsed recipe or the raw
 * audio in fields, which Build then turns into bundles without parsing the music again. Problems
 * in the sources are added to the caller's lists instead of being thrown, and Build does not
 * consult those lists.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>
/// One song of the catalogue on its way into bundles: where its sources are, whether its bundles
/// are older than them, what is wrong with them, and the bundles themselves.
/// </summary>
internal sealed class SongBuild
{
    private readonly SelectItemData song;
    private readonly string source;
    private readonly string output;
    /// <summary>
    /// Each prefix yields one music bundle name and one image bundle name; the bytes are built once
    /// and emitted under each of them.
    /// </summary>
    private readonly IReadOnlyList<string> prefixes;
    private readonly string folder;
    /// <summary>
    /// One entry per distinct map name, in the order the song's maps first mention them.
    /// </summary>
    private readonly List<Chart> charts = new();

    /// <summary>
    /// Null until Check has found exactly one music file. MusicEntry and MusicShown dereference it,
    /// so they may be used only after that.
    /// </summary>
    private string? musicFile;
    private string? jacketFile;
    /// <summary>
    /// Set by CheckMusic for a recipe only. It stays null for an audio file, and also when nothing
    /// stale needed the recipe.
    /// </summary>
    private Arrangement? arrangement;
    /// <summary>
    /// The audio file's bytes as read, kept only once they have decoded; for a recipe this stays
    /// null and the arrangement is used.
    /// </summary>
    private byte[]? audio;

    /// <summary>A chart file of the song: its asset name (the catalogue's path), its entry in the bundle, its file.</summary>
    private sealed record Chart(string Name, string Entry, string File, string Shown);

    public SongBuild(SelectItemData song, string source, string output, IReadOnlyList<string> prefixes)
    {
        this.song = song;
        this.source = source;
        this.output = output;
        this.prefixes = prefixes;
        // Joined with a forward slash on every platform, because FindCharts matches it against the
        // catalogue's map names; the folder field below uses the platform's separator for disk
        // access.
        FolderName = $"{ContentNames.SONGS_FOLDER}/{Id.ToString(CultureInfo.InvariantCulture)}";
        folder = Path.Combine(source, ContentNames.SONGS_FOLDER, Id.ToString(CultureInfo.InvariantCulture));
    }

    public int Id => song.itemId;

    /// <summary>The song folder as errors name it, relative to the content folder.</summary>
    public string FolderName { get; }

    public bool IsRecipe => musicFile is not null && Path.GetFileName(musicFile) == MusicRecipe.FILE_NAME;

    /// <summary>
    /// False until Check reaches the time comparison, so it also stays false when Check returns
    /// early over a missing folder or a wrong number of music files.
    /// </summary>
    public bool MusicStale { get; private set; }

    public bool ImageStale { get; private set; }

    public IEnumerable<string> MusicBundles => prefixes.Select(p => p + ContentNames.MusicAsset(Id));

    public IEnumerable<string> ImageBundles => prefixes.Select(p => p + ContentNames.ImageAsset(Id));

    /// <summary>The onsets file this song's build writes, or null when its music is an audio file.</summary>
    public string? OnsetsFile => IsRecipe ? ContentNames.OnsetsFile(Id) : null;

    /// <summary>
    /// Paths relative to the output folder. A recipe adds its onsets file, so losing that file
    /// alone makes the music stale: two prefixes and a recipe give three paths.
    /// </summary>
    private IEnumerable<string> MusicOutputs =>
        MusicBundles.Select(Bundle).Concat(OnsetsFile is { } onsets ? [Path.Combine(ContentNames.ONSETS_FOLDER, onsets)] : []);

    private IEnumerable<string> ImageOutputs => ImageBundles.Select(Bundle);

    private static string Bundle(string name) => Path.Combine(ContentNames.BUNDLE_FOLDER, name);

    /// <summary>
    /// Finds the song's sources, decides which of its bundles are out of date, and checks the
    /// sources of those: errors go to <paramref name="errors"/>, notes to <paramref name="warnings"/>.
    /// </summary>
    public void Check(DateTime catalogueTime, DateTime toolTime, List<string> errors, List<string> warnings)
    {
        if (!Directory.Exists(folder))
        {
            errors.Add($"{FolderName}: the song folder does not exist; it holds the song's music ({string.Join(", ", ContentNames.MUSIC_FILES)})");
            return;
        }

        var found = ContentNames.MUSIC_FILES.Where(name => File.Exists(Path.Combine(folder, name))).ToArray();
        if (found.Length == 0)
        {
            errors.Add($"{FolderName}: no music: the folder needs one of {string.Join(", ", ContentNames.MUSIC_FILES)}");
            return;
        }

        if (found.Length > 1)
        {
            errors.Add($"{FolderName}: {string.Join(", ", found)}: two music files; a song has exactly one, so keep one of them");
            return;
        }

        // Must be set before FindCharts and the staleness tests, since the music entry's name and
        // the onsets output both depend on which kind of file this is.
        musicFile = Path.Combine(folder, found[0]);
        var jacket = Path.Combine(folder, ContentNames.JACKET_FILE);
        jacketFile = File.Exists(jacket) ? jacket : null;
        FindCharts();

        // Adding or removing a file changes the folder's time, so a jacket taken away (or music
        // swapped for another kind) rebuilds the bundles as a changed file would.
        var common = Max(catalogueTime, toolTime, Directory.GetLastWriteTimeUtc(folder));
        // Chart times count for the music only, because the charts travel in the music bundle;
        // editing one in place leaves the image bundles current.
        var musicTime = Max([common, File.GetLastWriteTimeUtc(musicFile), .. charts.Select(c => File.GetLastWriteTimeUtc(c.File))]);
        // A painted jacket shows the synthesized music, so a changed recipe repaints it.
        var imageTime = jacketFile is not null ? Max(common, File.GetLastWriteTimeUtc(jacketFile))
            : IsRecipe ? Max(common, File.GetLastWriteTimeUtc(musicFile))
            : common;
        MusicStale = IsStale(MusicOutputs, musicTime);
        ImageStale = IsStale(ImageOutputs, imageTime);

        // A jacket painted from a recipe needs the recipe read even when the music is up to date.
        if (MusicStale || (ImageStale && jacketFile is null && IsRecipe))
        {
            CheckMusic(errors, warnings);
        }

        if (ImageStale && jacketFile is not null)
        {
            CheckJacket(errors);
        }
    }

    private void FindCharts()
    {
        // The manifest and the music hold their entry names from the start, so a chart with the
        // same file name is the one that gets renamed.
        var entries = new HashSet<string>(StringComparer.Ordinal) { BundleManifest.FILE_NAME, MusicEntry };
        foreach (var map in song.itemMaps)
        {
            if (charts.Any(c => c.Name == map.Name))
            {
                // Both difficulties may name one file: one asset serves both.
                continue;
            }

            var parts = map.Name.Split('/');
            var entry = parts[^1];
            // A failed Add means the name is taken. Each try starts again from the plain file
            // name: a/x.txt, b/x.txt and c/x.txt become x.txt, x-2.txt and x-3.txt.
            for (var n = 2; !entries.Add(entry); n++)
            {
                entry = $"{Path.GetFileNameWithoutExtension(parts[^1])}-{n}{Path.GetExtension(parts[^1])}";
            }

            var prefix = FolderName + "/";
            var shown = map.Name.StartsWith(prefix, StringComparison.Ordinal) ? map.Name[prefix.Length..] : map.Name;
            // The path starts at the content folder, not the song's, so a map name may point
            // outside the song folder.
            charts.Add(new Chart(map.Name, entry, Path.Combine(source, Path.Combine(parts)), shown));
        }
    }

    // A recipe is rendered to WAV; an audio file goes in as it is.
    private string MusicEntry => IsRecipe ? "music.wav" : Path.GetFileName(musicFile!);

    private string MusicShown => Path.GetFileName(musicFile!);

    /// <summary>
    /// An output is stale when it is missing or strictly older than the newest source; equal times
    /// count as current. One stale output rebuilds the whole group.
    /// </summary>
    private bool IsStale(IEnumerable<string> outputs, DateTime newestSource) =>
        outputs.Any(o => Path.Combine(output, o) is var path && (!File.Exists(path) || File.GetLastWriteTimeUtc(path) < newestSource));

    private static DateTime Max(params DateTime[] times) => times.Max();

    private void CheckMusic(List<string> errors, List<string> warnings)
    {
        // The list may already hold errors from before, so failure is judged by its growth, not by
        // whether it is empty.
        var problems = errors.Count;
        double seconds;
        try
        {
            var bytes = File.ReadAllBytes(musicFile!);
            if (IsRecipe)
            {
                arrangement = Arrangement.Of(MusicRecipe.Parse(bytes));
                seconds = arrangement.Seconds;
            }
            else
            {
                // Decoded only to prove it readable and to learn its length; the bundle gets the
                // undecoded bytes.
                seconds = AudioDecoder.Decode(MusicShown, bytes).Length;
                audio = bytes;
            }
        }
        catch (RecipeException error)
        {
            errors.Add($"{FolderName}: {MusicShown}: {error.Message}");
            seconds = double.NaN;
        }
        catch (AudioDecodeException error)
        {
            errors.Add($"{FolderName}: {MusicShown}: the audio does not decode: {error.Message}");
            seconds = double.NaN;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{FolderName}: {MusicShown}: cannot be read ({error.Message})");
            seconds = double.NaN;
        }

        var chartEnds = new List<(Chart Chart, float End)>();
        // Goes by difficulty, not by chart file, since the analyzer takes the index; a file shared
        // by two difficulties is analyzed for both. This runs even after the music failed, so one
        // run reports chart errors too.
        for (var difficulty = 0; difficulty < song.itemMaps.Length; difficulty++)
        {
            var chart = charts.First(c => c.Name == song.itemMaps[difficulty].Name);
            var notes = new CapturingSink();
            // The sink is registered through the static Debug class, so the finally block must
            // remove it, or later charts' messages would land here as well.
            Debug.AddSink(notes);
            try
            {
                var fumen = new FumenAnalyzer().Analyze(ChartSource.FromSong(song), difficulty);
                chartEnds.Add((chart, fumen.EndTime));
            }
            catch (ChartFormatException error)
            {
                errors.Add($"{FolderName}: {chart.Shown}: {error.Message}");
            }
            finally
            {
                Debug.RemoveSink(notes);
            }

            warnings.AddRange(notes.Messages.Select(m => $"{FolderName}: {chart.Shown}: {m}"));
        }

        // The length checks below need a real duration and every chart's end, so any error so far
        // skips them.
        if (errors.Count > problems)
        {
            return;
        }

        foreach (var (chart, end) in chartEnds)
        {
            var needed = end + FumenAnalyzer.MUSIC_PAST_LAST_MEASURE_SECONDS;
            if (seconds < needed)
            {
                errors.Add($"{FolderName}: {MusicShown}: the music lasts {S(seconds)} s, too short for {chart.Shown}: its last measure ends at {S(end)} s and the music must go on {S(FumenAnalyzer.MUSIC_PAST_LAST_MEASURE_SECONDS)} s past it ({S(needed)} s)");
            }
        }

        // The demo must start before the music ends: with 90 s of music, 90 is refused and 89.5
        // passes.
        if (song.itemDemoTime >= seconds)
        {
            errors.Add($"{FolderName}: {ContentNames.CATALOGUE_FILE}: itemDemoTime {S(song.itemDemoTime)} s is not within the music, which lasts {S(seconds)} s");
        }
    }

    private void CheckJacket(List<string> errors)
    {
        try
        {
            if (Png.Problem(File.ReadAllBytes(jacketFile!)) is { } problem)
            {
                errors.Add($"{FolderName}: {ContentNames.JACKET_FILE}: {problem}");
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{FolderName}: {ContentNames.JACKET_FILE}: cannot be read ({error.Message})");
        }
    }

    /// <summary>
    /// At most three decimals, without trailing zeros, whatever the machine's culture: 12.5 gives
    /// "12.5" and 3 gives "3".
    /// </summary>
    private static string S(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Renders what is out of date and hands each output file to <paramref name="emit"/>.</summary>
    public void Build(Action<string, byte[]> emit, BuildReport report)
    {
        if (MusicStale)
        {
            BuildMusic(emit);
        }
        else
        {
            report.UpToDate.AddRange(MusicOutputs.Select(Slashes));
        }

        if (ImageStale)
        {
            // Without a jacket file one is painted. Check has read the recipe in that case even if
            // the music is current, so the motif is null here only for songs with an audio file.
            var png = jacketFile is null ? JacketPainter.Paint(Id, song.itemNameEN + "\n" + song.itemName, arrangement is null ? null : ArrangementMotif.Of(arrangement), song.itemGenreEN) : File.ReadAllBytes(jacketFile);
            var bundle = SongBundles.Image(Id, png);
            foreach (var name in ImageOutputs)
            {
                emit(name, bundle);
            }
        }
        else
        {
            report.UpToDate.AddRange(ImageOutputs.Select(Slashes));
        }
    }

    private void BuildMusic(Action<string, byte[]> emit)
    {
        SynthesizedMusic? rendered = arrangement is null ? null : Synthesizer.Render(arrangement);
        // Chart text comes from the catalogue's map objects; the chart's file path serves only for
        // its time.
        var texts = charts.Select(c => new SongBundleChart(c.Name, c.Entry, song.itemMaps.First(m => m.Name == c.Name).Text)).ToArray();
        // Exactly one of the two sources is present after a CheckMusic without errors: rendered
        // WAV for a recipe, stored bytes otherwise.
        var bundle = SongBundles.Music(Id, MusicEntry, rendered?.Wav ?? audio!, texts);
        foreach (var name in MusicBundles)
        {
            emit(Bundle(name), bundle);
        }

        // Written once per song, not per prefix.
        if (rendered is not null)
        {
            emit(Path.Combine(ContentNames.ONSETS_FOLDER, OnsetsFile!), rendered.Onsets.ToJson());
        }
    }

    public static string Slashes(string relative) => relative.Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Drops the log level, so whatever the analyzer logs becomes a warning.
    /// </summary>
    private sealed class CapturingSink : ILogSink
    {
        public List<string> Messages { get; } = new();

        public void Write(LogLevel level, string message)
        {
            lock (Messages)
            {
                Messages.Add(message);
            }
        }
    }
}
