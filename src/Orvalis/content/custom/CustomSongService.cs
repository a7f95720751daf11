using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.CustomSongs;

/// <summary>
/// Brings the player's own music into the game as songs, and renames, analyses again, removes and
/// exports them. Every change is built whole beside the store and moved into place at the end,
/// so a file refused or an import cancelled leaves the store as it was.
/// </summary>
/// <remarks>
/// It works on the calling thread; the game and the commands run it off the main thread through
/// the asynchronous calls. The player's file is only read: its name becomes a title, never a path.
/// </remarks>
public sealed class CustomSongService
{
    public const long MAX_FILE_BYTES = 200L * 1024 * 1024;
    public const double MIN_SECONDS = 10;
    public const double MAX_SECONDS = 15 * 60;

    /// <summary>A title is cut to this many characters.</summary>
    public const int MAX_TITLE_LENGTH = 80;

    public const string GENRE = "自作";
    public const string GENRE_EN = "Custom";

    /// <summary>Where the preview of a custom song starts, as a share of its length.</summary>
    private const double DEMO_SHARE = 0.3;

    // How much of the whole each stage takes, for the progress bar.
    private static readonly double[] stageEnds = [0.02, 0.1, 0.3, 0.85, 1.0, 1.0];

    /// <summary>The analysis imports use unless they are handed another: the music's own beat and draft charts.</summary>
    public static ISongAnalyser DefaultAnalyser { get; set; } = new DraftSongAnalyser();

    private readonly ISongAnalyser analyser;

    public CustomSongService(CustomSongStore store, ISongAnalyser? analyser = null)
    {
        Store = store;
        this.analyser = analyser ?? DefaultAnalyser;
    }

    public CustomSongStore Store { get; }

    /// <summary>The player's store, analysed by <see cref="DefaultAnalyser"/>.</summary>
    public static CustomSongService Player() => new(CustomSongStore.Player);

    public Task<CustomSong> ImportAsync(string file, string? title, string? titleEN, IProgress<ImportProgress>? progress, CancellationToken ct) =>
        Task.Run(() => Import(file, title, titleEN, progress, ct), ct);

    /// <summary>
    /// Makes a custom song of the audio file <paramref name="file"/>; its titles default to the
    /// file's title tag, else its name without extension. A file that is not music the game can
    /// play, or too long, short or large, is a <see cref="CustomSongException"/> saying why.
    /// </summary>
    public CustomSong Import(string file, string? title, string? titleEN, IProgress<ImportProgress>? progress, CancellationToken ct)
    {
        Report(progress, ImportStage.Checking, 0);
        var shown = Path.GetFileName(file);
        var header = Check(file, shown);
        ct.ThrowIfCancellationRequested();

        Report(progress, ImportStage.Reading, 0);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new CustomSongException($"{shown}: the file cannot be read ({error.Message})", error, $"{shown}: ファイルを読めません（{error.Message}）");
        }

        var name = Title(title) ?? Title(header.Title) ?? Title(Path.GetFileNameWithoutExtension(shown)) ?? shown;
        var nameEN = Title(titleEN) ?? name;
        return Build(Store.NextId(), bytes, header.Format, shown, analyser, song => Record(song, name, nameEN), null, progress, ct);
    }

    /// <summary>Gives a custom song new titles (the English one stays when none is given), and a jacket that carries them.</summary>
    public CustomSong Rename(int id, string title, string? titleEN)
    {
        var name = Title(title) ?? throw new CustomSongException("a title needs at least one letter");
        var (entry, music, format) = Existing(id);
        var song = entry.infoData;
        song.itemName = name;
        song.itemNameEN = Title(titleEN) ?? song.itemNameEN;
        var beat = CustomSongStore.ReadBeatFile(Store.SongFolder(id));
        return Replace(id, folder => Write(folder, song, music, format, beat));
    }

    public Task<CustomSong> ReanalyseAsync(int id, IProgress<ImportProgress>? progress, CancellationToken ct) =>
        Task.Run(() => Reanalyse(id, progress, ct), ct);

    /// <summary>Analyses a custom song's music again: new charts, levels, tempo and offset; its titles stay.</summary>
    public CustomSong Reanalyse(int id, IProgress<ImportProgress>? progress, CancellationToken ct)
    {
        return Redraft(id, () => analyser, progress, ct);
    }

    public Task<CustomSong> SetBeatAsync(int id, double bpm, double firstBeat, IProgress<ImportProgress>? progress, CancellationToken ct) =>
        Task.Run(() => SetBeat(id, bpm, firstBeat, progress, ct), ct);

    /// <summary>
    /// Keeps the tempo <paramref name="bpm"/> and first downbeat <paramref name="firstBeat"/> (seconds)
    /// the player set for a custom song, and drafts its charts, levels, tempo and offset again on
    /// that grid from the music's onsets; its titles stay. The tempo must lie within
    /// <see cref="BeatTracker.MIN_BPM"/> to <see cref="BeatTracker.MAX_BPM"/> and the beat within the music.
    /// </summary>
    public CustomSong SetBeat(int id, double bpm, double firstBeat, IProgress<ImportProgress>? progress, CancellationToken ct)
    {
        if (!(bpm >= BeatTracker.MIN_BPM && bpm <= BeatTracker.MAX_BPM))
        {
            throw new CustomSongException($"a tempo of {bpm.ToString("0.##", CultureInfo.InvariantCulture)} BPM is outside {BeatTracker.MIN_BPM:0} to {BeatTracker.MAX_BPM:0} BPM");
        }

        if (!(firstBeat >= 0))
        {
            throw new CustomSongException($"a first beat at {Seconds(firstBeat)} s is before the music");
        }

        // The confidence stays what the analysis found: it says how steady the music is, not the grid.
        return Redraft(id, () => new GivenBeatAnalyser(bpm, firstBeat, Store.ReadBeat(id).Confidence), progress, ct);
    }

    // The charts made again from the song's own music by the analysis given; the record keeps its titles and date.
    private CustomSong Redraft(int id, Func<ISongAnalyser> by, IProgress<ImportProgress>? progress, CancellationToken ct)
    {
        var (entry, music, format) = Existing(id);
        var song = entry.infoData;
        return Build(id, music, format, CustomSongStore.MusicFile(format), by(), s => Record(s, song.itemName, song.itemNameEN, song.itemDate), id, progress, ct);
    }

    /// <summary>
    /// Takes a custom song out of the store. Its grades stay in the grade file under its id, and
    /// a copy of them goes with its record and charts to <see cref="CustomSongStore.REMOVED_FOLDER"/>;
    /// its id is never given again. Returns the folder they were kept in.
    /// </summary>
    public string Remove(int id)
    {
        var folder = Store.SongFolder(id);
        if (!Directory.Exists(folder))
        {
            throw new CustomSongException($"there is no custom song {CustomSongStore.Id(id)}");
        }

        var removed = Path.Combine(Store.Root, CustomSongStore.REMOVED_FOLDER);
        var kept = Path.Combine(removed, CustomSongStore.Id(id));
        try
        {
            Directory.CreateDirectory(removed);
            if (Directory.Exists(kept))
            {
                Directory.Delete(kept, recursive: true);
            }

            Directory.Move(folder, kept);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new CustomSongException($"custom song {CustomSongStore.Id(id)} cannot be removed ({error.Message})", error);
        }

        // What is worth keeping is small: the record, the charts, the beat and the grades. The
        // music and what was made from it go.
        foreach (var path in Directory.GetFiles(kept))
        {
            var file = Path.GetFileName(path);
            if (file is not (CustomSongStore.RECORD_FILE or CustomSongStore.BEAT_FILE or CustomSongStore.EASY_FILE or CustomSongStore.HARD_FILE))
            {
                TryDelete(path);
            }
        }

        if (SaveManager.PeekGrades() is { } grades && grades.TryRead<MapGradeData>(MapDataBase.Key(id), out var record, out _) && record is not null)
        {
            AtomicFile.WriteAllBytes(Path.Combine(kept, CustomSongStore.GRADES_FILE), JsonSerializer.SerializeToUtf8Bytes(record, SaveJson.Default.Options));
        }

        return kept;
    }

    /// <summary>
    /// Writes a custom song into <paramref name="outFolder"/> as a content source folder the
    /// content builder reads: <c>catalogue.json</c> with its record and <c>songs/&lt;id&gt;/</c>
    /// with its music and charts. The folder must hold no catalogue yet.
    /// </summary>
    public string Export(int id, string outFolder)
    {
        var (entry, music, format) = Existing(id);
        var catalogue = Path.Combine(outFolder, SongCatalogue.FILE_NAME);
        if (File.Exists(catalogue))
        {
            throw new CustomSongException($"{outFolder} holds a {SongCatalogue.FILE_NAME} already; export into a folder of its own");
        }

        try
        {
            var songFolder = Path.Combine(outFolder, "songs", CustomSongStore.Id(id));
            Directory.CreateDirectory(songFolder);
            AtomicFile.WriteAllBytes(Path.Combine(songFolder, CustomSongStore.MusicFile(format)), music);
            foreach (var chart in entry.infoData.itemMaps)
            {
                AtomicFile.WriteAllBytes(Path.Combine(songFolder, chart.Name[(chart.Name.LastIndexOf('/') + 1)..]), Utf8(chart.Text));
            }

            AtomicFile.WriteAllBytes(catalogue, SongCatalogueWriter.Write([entry.infoData]));
            return outFolder;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new CustomSongException($"{outFolder} cannot be written ({error.Message})", error);
        }
    }

    // The size first, then the length the headers give, so a huge or endless file is refused
    // before it is read whole, let alone decoded.
    private static AudioHeader Check(string file, string shown)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            if (!info.Exists)
            {
                throw new CustomSongException($"there is no file {file}", japanese: $"ファイル {file} がありません");
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CustomSongException($"{shown}: the file cannot be read ({error.Message})", error, $"{shown}: ファイルを読めません（{error.Message}）");
        }

        if (info.Length == 0)
        {
            throw new CustomSongException($"{shown}: the file is empty", japanese: $"{shown}: ファイルが空です");
        }

        if (info.Length > MAX_FILE_BYTES)
        {
            throw new CustomSongException($"{shown}: the file is {Megabytes(info.Length)} MB; the music may be at most {Megabytes(MAX_FILE_BYTES)} MB", japanese: $"{shown}: ファイルが {Megabytes(info.Length)} MB あります。音楽は {Megabytes(MAX_FILE_BYTES)} MB までです");
        }

        AudioHeader header;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            header = AudioHeaderReader.Read(shown, stream);
        }
        catch (AudioDecodeException error)
        {
            throw new CustomSongException($"{shown}: {Reason(error)}", error, $"{shown}: 音楽として読めません（{Reason(error)}）");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new CustomSongException($"{shown}: the file cannot be read ({error.Message})", error, $"{shown}: ファイルを読めません（{error.Message}）");
        }

        CheckLength(shown, header.Seconds);
        if (header.HeldSeconds < header.Seconds - 0.01)
        {
            throw new CustomSongException($"{shown}: the file is cut short: its header promises {Seconds(header.Seconds)} s of music and it holds {Seconds(header.HeldSeconds)} s", japanese: $"{shown}: ファイルが途中で切れています（{Seconds(header.Seconds)} 秒のはずが {Seconds(header.HeldSeconds)} 秒）");
        }

        return header;
    }

    private static void CheckLength(string shown, double seconds)
    {
        if (!(seconds >= MIN_SECONDS && seconds <= MAX_SECONDS))
        {
            throw new CustomSongException($"{shown}: the music lasts {Seconds(seconds)} s; a song must last {MIN_SECONDS:0} s to {MAX_SECONDS / 60:0} min", japanese: $"{shown}: 音楽の長さが {Seconds(seconds)} 秒です。曲は {MIN_SECONDS:0} 秒から {MAX_SECONDS / 60:0} 分までです");
        }
    }

    // Decodes, analyses and builds a song folder, then moves it into place as song <paramref name="id"/>
    // (new, or in place of <paramref name="replacing"/>).
    private CustomSong Build(int id, byte[] music, AudioFormat format, string shown, ISongAnalyser by, Func<SongDraft, SelectItemData> record, int? replacing, IProgress<ImportProgress>? progress, CancellationToken ct)
    {
        Report(progress, ImportStage.Decoding, 0);
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(shown, music);
        }
        catch (AudioDecodeException error)
        {
            throw new CustomSongException($"{shown}: {Reason(error)}", error, $"{shown}: 音楽として読めません（{Reason(error)}）");
        }

        CheckLength(shown, clip.Length);
        ct.ThrowIfCancellationRequested();

        Report(progress, ImportStage.Analysing, 0);
        SongAnalysis analysis;
        try
        {
            analysis = by.Analyse(clip, progress is null ? null : new Progress(progress), ct);
        }
        catch (ArgumentOutOfRangeException error)
        {
            // Only a grid the player set can be out of range, and only its first beat is known to be so once the music is decoded.
            throw new CustomSongException($"the first beat lies past the end of the music ({Seconds(clip.Length)} s)", error);
        }

        ct.ThrowIfCancellationRequested();

        Report(progress, ImportStage.Building, 0);
        var song = record(new SongDraft(id, clip.Length, analysis));
        var beat = new CustomSongBeat(analysis.Bpm, analysis.FirstBeat, analysis.Confidence, analysis.HasBeat);
        var built = replacing is null
            ? Add(id, folder => Write(folder, song, music, format, beat), ct)
            : Replace(id, folder => Write(folder, song, music, format, beat), ct);
        Report(progress, ImportStage.Done, 1);
        return built;
    }

    /// <summary>What a song's record is made from: its id, its music's length and its analysis.</summary>
    private sealed record SongDraft(int Id, double Seconds, SongAnalysis Analysis);

    private static SelectItemData Record(SongDraft draft, string name, string nameEN, string? date = null)
    {
        var analysis = draft.Analysis;
        return new SelectItemData
        {
            itemId = draft.Id,
            itemName = name,
            itemNameEN = nameEN,
            itemGenre = GENRE,
            itemGenreEN = GENRE_EN,
            itemDemoTime = (float)Math.Round(draft.Seconds * DEMO_SHARE, 1),
            mapLevels = [analysis.EasyLevel, analysis.HardLevel],
            itemBPM = analysis.CatalogueBpm,
            itemOffset = analysis.CatalogueOffset,
            itemMaps =
            [
                new TextAsset(CustomSongStore.ChartName(draft.Id, CustomSongStore.EASY_FILE), analysis.EasyChart),
                new TextAsset(CustomSongStore.ChartName(draft.Id, CustomSongStore.HARD_FILE), analysis.HardChart),
            ],
            itemDate = date ?? DateTime.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture),
            itemUnLockWay = new UnlockByDefault(),
            itemAge = Age.Custom,
        };
    }

    // Every file of a song folder, from its record and its music.
    private static void Write(string folder, SelectItemData song, byte[] music, AudioFormat format, CustomSongBeat beat)
    {
        var id = song.itemId;
        var musicFile = CustomSongStore.MusicFile(format);
        File.WriteAllBytes(Path.Combine(folder, musicFile), music);
        var charts = new List<SongBundleChart>();
        foreach (var chart in song.itemMaps)
        {
            var file = chart.Name[(chart.Name.LastIndexOf('/') + 1)..];
            File.WriteAllBytes(Path.Combine(folder, file), Utf8(chart.Text));
            charts.Add(new SongBundleChart(chart.Name, file, chart.Text));
        }

        File.WriteAllBytes(Path.Combine(folder, CustomSongStore.RECORD_FILE), SongCatalogueWriter.Write([song]));
        File.WriteAllBytes(Path.Combine(folder, CustomSongStore.BEAT_FILE), CustomSongStore.BeatBytes(beat));
        var jacket = JacketPainter.Paint(id, song.itemNameEN + "\n" + song.itemName, null, song.itemGenreEN);
        File.WriteAllBytes(Path.Combine(folder, SongBundles.JACKET_FILE), jacket);
        File.WriteAllBytes(Path.Combine(folder, BundleFile(GamePath.GetAssetName<MusicAsset>(id)!)), SongBundles.Music(id, musicFile, music, charts));
        File.WriteAllBytes(Path.Combine(folder, BundleFile(GamePath.GetAssetName<ImageAsset>(id)!)), SongBundles.Image(id, jacket));
    }

    private static string BundleFile(string assetName) => GamePath.GetFileNameThisPlatform(assetName, Application.Platform);

    // A new song: built in a temporary folder, read back as the game will read it, then moved to its id.
    private CustomSong Add(int id, Action<string> write, CancellationToken ct)
    {
        var building = Building(write, id, ct);
        try
        {
            Directory.Move(building, Store.SongFolder(id));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(building);
            throw new CustomSongException($"the song cannot be stored in {Store.Root} ({error.Message})", error, $"曲を {Store.Root} に保存できません（{error.Message}）");
        }

        return Describe(id);
    }

    // A song changed: the new folder is built beside the old one, which steps aside only once it is whole.
    private CustomSong Replace(int id, Action<string> write, CancellationToken ct = default)
    {
        var building = Building(write, id, ct);
        var folder = Store.SongFolder(id);
        var old = Path.Combine(Store.Root, CustomSongStore.BUILDING_PREFIX + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.Move(folder, old);
            try
            {
                Directory.Move(building, folder);
            }
            catch
            {
                Directory.Move(old, folder);
                throw;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(building);
            throw new CustomSongException($"custom song {CustomSongStore.Id(id)} cannot be changed ({error.Message})", error);
        }

        TryDeleteFolder(old);
        return Describe(id);
    }

    private string Building(Action<string> write, int id, CancellationToken ct)
    {
        ClearLeftovers();
        var building = Path.Combine(Store.Root, CustomSongStore.BUILDING_PREFIX + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(building);
            write(building);
            ct.ThrowIfCancellationRequested();
            CustomSongStore.LoadFolder(id, building);
            return building;
        }
        catch (Exception error)
        {
            TryDeleteFolder(building);
            if (error is IOException or UnauthorizedAccessException)
            {
                throw new CustomSongException($"the song cannot be written in {Store.Root} ({error.Message})", error, $"曲を {Store.Root} に書き込めません（{error.Message}）");
            }

            throw;
        }
    }

    // Folders a build that died left behind; one still being built by another run is too young to touch.
    private void ClearLeftovers()
    {
        if (!Directory.Exists(Store.Root))
        {
            return;
        }

        foreach (var path in Directory.EnumerateDirectories(Store.Root, CustomSongStore.BUILDING_PREFIX + "*"))
        {
            if (Directory.GetLastWriteTimeUtc(path) < DateTime.UtcNow.AddHours(-1))
            {
                TryDeleteFolder(path);
            }
        }
    }

    private CustomSong Describe(int id)
    {
        var song = Store.LoadSong(id).infoData;
        return new CustomSong(id, song.itemName, song.itemNameEN, Store.ReadBeat(id));
    }

    private (MapData Entry, byte[] Music, AudioFormat Format) Existing(int id)
    {
        if (!CustomSongStore.IsCustomId(id) || !Directory.Exists(Store.SongFolder(id)))
        {
            throw new CustomSongException($"there is no custom song {CustomSongStore.Id(id)}");
        }

        var entry = Store.LoadSong(id);
        var musicPath = CustomSongStore.FindMusic(Store.SongFolder(id)) ?? throw new CustomSongException("its music file is missing");
        try
        {
            var music = File.ReadAllBytes(musicPath);
            return (entry, music, AudioDecoder.Detect(music));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new CustomSongException($"its music cannot be read ({error.Message})", error);
        }
    }

    /// <summary>
    /// A title as the player gave it, made safe to show: control characters and surrounding
    /// spaces go, and it is cut to <see cref="MAX_TITLE_LENGTH"/>; none when nothing is left.
    /// </summary>
    public static string? Title(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var clean = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            clean.Append(char.IsControl(c) ? ' ' : c);
        }

        var title = clean.ToString().Trim();
        if (title.Length > MAX_TITLE_LENGTH)
        {
            title = title[..MAX_TITLE_LENGTH].TrimEnd();
        }

        return title.Length == 0 ? null : title;
    }

    private static string Reason(AudioDecodeException error) =>
        error.Message.StartsWith("Cannot decode audio file ", StringComparison.Ordinal) && error.Message.IndexOf(": ", StringComparison.Ordinal) is var at and > 0
            ? error.Message[(at + 2)..]
            : error.Message;

    private static void Report(IProgress<ImportProgress>? progress, ImportStage stage, double within)
    {
        var start = stage == ImportStage.Checking ? 0 : stageEnds[(int)stage - 1];
        // Rounded, so that one stage's end and the next one's start are the same number.
        progress?.Report(new ImportProgress(stage, Math.Round(start + (stageEnds[(int)stage] - start) * Math.Clamp(within, 0, 1), 6)));
    }

    // The analysis's own 0 to 1, as its share of the whole.
    private sealed class Progress(IProgress<ImportProgress> whole) : IProgress<double>
    {
        public void Report(double value) => CustomSongService.Report(whole, ImportStage.Analysing, value);
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture);

    private static string Seconds(double seconds) => seconds.ToString("0.#", CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} could not be deleted: {error.Message}");
        }
    }

    private static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} could not be deleted: {error.Message}");
        }
    }
}
