using System.Globalization;
using System.Text.Json;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.CustomSongs;

/// <summary>
/// The songs the player brought, in the data folder: one folder a song, named by its id, holding
/// the music (under a name of ours), its catalogue record, its charts, its jacket and its two
/// bundles, built by the same code as the shipped songs' so that the same loaders read them.
/// </summary>
/// <remarks>
/// A song folder is built whole in a temporary folder beside the songs and moved into place at
/// the end, so a folder named by an id is always a finished song; a temporary folder a crash left
/// behind is cleared the next time a song is built.
/// </remarks>
public sealed class CustomSongStore
{
    /// <summary>The store's folder in the data folder.</summary>
    public const string FOLDER = "CustomSongs";

    /// <summary>
    /// The first id of a custom song; every custom id is at or above it. Shipped songs have ids of
    /// four digits, so the two never meet, and a custom id is never given twice.
    /// </summary>
    public const int FIRST_ID = 1_000_000;

    /// <summary>The song's catalogue record: a catalogue file of that one song.</summary>
    public const string RECORD_FILE = "song.json";

    /// <summary>What the analysis found of the beat.</summary>
    public const string BEAT_FILE = "beat.json";

    /// <summary>The music's file in the folder is this and the extension of its format, whatever the player's file was called.</summary>
    public const string MUSIC_NAME = "music";

    public const string EASY_FILE = "easy.txt";
    public const string HARD_FILE = "hard.txt";

    /// <summary>Where a removed song's record, charts and grades are kept, in a folder named by its id.</summary>
    public const string REMOVED_FOLDER = "Removed";

    /// <summary>The removed song's grades, as the grade file held them.</summary>
    public const string GRADES_FILE = "grades.json";

    /// <summary>{0} the song id, {1} its folder, {2} why.</summary>
    public const string LEFT_OUT_LOG = "Custom song {0} ({1}) cannot be read and is left out of the catalogue: {2}";

    internal const string BUILDING_PREFIX = ".building-";

    public CustomSongStore(string root)
    {
        Root = root;
    }

    /// <summary>The store of the player's data folder, as it is now.</summary>
    public static CustomSongStore Player => new(Path.Combine(Application.PersistentDataPath, FOLDER));

    public string Root { get; }

    public static bool IsCustomId(int id) => id >= FIRST_ID;

    public string SongFolder(int id) => Path.Combine(Root, Id(id));

    public static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A chart's name as the record gives it: the path a content source folder keeps it at.</summary>
    public static string ChartName(int id, string file) => $"songs/{Id(id)}/{file}";

    /// <summary>The music file's name for a format.</summary>
    public static string MusicFile(AudioFormat format) => format switch
    {
        AudioFormat.Ogg => MUSIC_NAME + ".ogg",
        AudioFormat.Mp3 => MUSIC_NAME + ".mp3",
        AudioFormat.Wav => MUSIC_NAME + ".wav",
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "no music format"),
    };

    /// <summary>The music file of a song folder, whichever format it is in; none when it has none.</summary>
    public static string? FindMusic(string folder)
    {
        foreach (var format in (ReadOnlySpan<AudioFormat>)[AudioFormat.Ogg, AudioFormat.Mp3, AudioFormat.Wav])
        {
            var path = Path.Combine(folder, MusicFile(format));
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>The ids of the songs in the store, rising.</summary>
    public IReadOnlyList<int> Ids() => NumberedFolders(Root);

    /// <summary>The id the next song takes: past every song there is and every one removed, so grades kept aside never meet a new song.</summary>
    public int NextId()
    {
        var last = FIRST_ID - 1;
        foreach (var id in Ids().Concat(NumberedFolders(Path.Combine(Root, REMOVED_FOLDER))))
        {
            last = Math.Max(last, id);
        }

        return checked(last + 1);
    }

    private static List<int> NumberedFolders(string folder)
    {
        var ids = new List<int>();
        if (!Directory.Exists(folder))
        {
            return ids;
        }

        foreach (var path in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(path);
            if (name.Length > 0 && name.All(char.IsAsciiDigit) && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && IsCustomId(id) && Id(id) == name)
            {
                ids.Add(id);
            }
        }

        ids.Sort();
        return ids;
    }

    /// <summary>
    /// Where the bundle of <paramref name="assetName"/> ("musicid1000000", "imageid1000000") is when
    /// it belongs to a custom song; none for any other name.
    /// </summary>
    public string? BundlePath(string assetName)
    {
        foreach (var word in (ReadOnlySpan<string>)[GamePath.musicAssetName, GamePath.imageAssetName])
        {
            if (assetName.StartsWith(word, StringComparison.Ordinal)
                && int.TryParse(assetName.AsSpan(word.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                && IsCustomId(id))
            {
                return Path.Combine(SongFolder(id), GamePath.GetFileNameThisPlatform(assetName, Application.Platform));
            }
        }

        return null;
    }

    /// <summary>
    /// Every custom song that reads, in the order of their ids, for the catalogue. A song whose
    /// folder or record does not read is left out with a line in the log naming it; the others,
    /// and the shipped songs, are not touched by it.
    /// </summary>
    public MapData[] Load()
    {
        var songs = new List<MapData>();
        foreach (var id in Ids())
        {
            try
            {
                songs.Add(LoadSong(id));
            }
            catch (CustomSongException error)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, LEFT_OUT_LOG, id, SongFolder(id), error.Message));
            }
        }

        return songs.ToArray();
    }

    /// <summary>The song of <paramref name="id"/>, its charts read from its own bundle; a <see cref="CustomSongException"/> saying why when it does not read.</summary>
    public MapData LoadSong(int id) => LoadFolder(id, SongFolder(id));

    /// <summary>The song a folder holds, read as the game reads it; a <see cref="CustomSongException"/> saying why when it does not read.</summary>
    internal static MapData LoadFolder(int id, string folder)
    {
        var record = Path.Combine(folder, RECORD_FILE);
        if (!File.Exists(record))
        {
            throw new CustomSongException($"the folder holds no {RECORD_FILE}");
        }

        MapData[] entries;
        try
        {
            // The charts come from the song's own music bundle, as the game plays them.
            var charts = new BundleChartStore(name => Path.Combine(folder, GamePath.GetFileNameThisPlatform(name, Application.Platform)));
            entries = SongCatalogue.Load(record, charts);
        }
        catch (CatalogueException error)
        {
            throw new CustomSongException(error.Message, error);
        }

        if (entries is not [var entry] || entry.infoData.itemId != id || entry.infoData.itemAge != Age.Custom)
        {
            throw new CustomSongException($"{RECORD_FILE} must hold one custom song, {Id(id)}");
        }

        if (entry.ContentProblem is { } problem)
        {
            throw new CustomSongException(problem);
        }

        var jacket = GamePath.GetFileNameThisPlatform(GamePath.GetAssetName<ImageAsset>(id)!, Application.Platform);
        if (!File.Exists(Path.Combine(folder, jacket)))
        {
            throw new CustomSongException($"its jacket bundle {jacket} is missing");
        }

        if (FindMusic(folder) is null)
        {
            throw new CustomSongException("its music file is missing");
        }

        return entry;
    }

    /// <summary>What the analysis found of the song's beat; a <see cref="CustomSongException"/> when that does not read.</summary>
    public CustomSongBeat ReadBeat(int id) => ReadBeatFile(SongFolder(id));

    internal static CustomSongBeat ReadBeatFile(string folder)
    {
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, BEAT_FILE)));
            var root = json.RootElement;
            return new CustomSongBeat(
                root.GetProperty(nameof(CustomSongBeat.Bpm)).GetDouble(),
                root.GetProperty(nameof(CustomSongBeat.FirstBeat)).GetDouble(),
                root.GetProperty(nameof(CustomSongBeat.Confidence)).GetDouble(),
                root.GetProperty(nameof(CustomSongBeat.HasBeat)).GetBoolean());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new CustomSongException($"{BEAT_FILE} cannot be read ({error.Message})", error);
        }
    }

    internal static byte[] BeatBytes(CustomSongBeat beat)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber(nameof(CustomSongBeat.Bpm), beat.Bpm);
            json.WriteNumber(nameof(CustomSongBeat.FirstBeat), beat.FirstBeat);
            json.WriteNumber(nameof(CustomSongBeat.Confidence), beat.Confidence);
            json.WriteBoolean(nameof(CustomSongBeat.HasBeat), beat.HasBeat);
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
