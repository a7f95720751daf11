using System.Globalization;
using System.Text;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Data;

/// <summary>
/// The replays of the player's plays, one file each in the data folder's replay folder, named by
/// the play's date (UTC), song and difficulty. After each new one the folder is pruned to the
/// newest <see cref="KEEP_NEWEST"/>, keeping besides every replay of a song's current best score.
/// </summary>
public static class ReplayStore
{
    public const string FOLDER = "Replays";
    public const string EXTENSION = ".replay";
    public const int KEEP_NEWEST = 50;
    public const string FILE_DATE_FORMAT = "yyyyMMdd-HHmmss";

    /// <summary>Stands for the song in the name of a replay of a chart from outside the catalogue.</summary>
    public const string CHART_NAME = "chart";

    /// <summary>The song id of a play of a chart from outside the catalogue.</summary>
    public const int CHART_SONG_ID = -1;

    /// <summary>{0} the file, {1} the error.</summary>
    public const string SAVE_FAILED_LOG = "The replay could not be written to {0}: {1}";

    /// <summary>{0} the file.</summary>
    public const string SAVED_LOG = "Replay written to {0}.";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string PRUNE_FAILED_LOG = "The old replay {0} could not be removed: {1}";

    /// <summary>One file of the folder: its replay, or why it does not read.</summary>
    public sealed record Entry(string Path, Replay? Replay, string? Problem)
    {
        public string Name => System.IO.Path.GetFileName(Path);
    }

    public static string Folder => Path.Combine(Application.PersistentDataPath, FOLDER);

    /// <summary>The file name of a replay, without a number for a second one in the same second.</summary>
    public static string FileName(Replay replay)
    {
        var date = (replay.Date ?? DateTime.UtcNow).ToUniversalTime().ToString(FILE_DATE_FORMAT, CultureInfo.InvariantCulture);
        var song = replay.SongId == CHART_SONG_ID ? CHART_NAME : replay.SongId.ToString(CultureInfo.InvariantCulture);
        return $"{date}-{song}-{replay.Difficulty}{EXTENSION}";
    }

    /// <summary>
    /// Writes the replay as a new file (whole or not at all) and prunes the folder; the path, or
    /// null when it could not be written (logged: the play goes on without its replay).
    /// </summary>
    /// <param name="best">The best score of a song at a difficulty; none: the loaded grades'.</param>
    public static string? Save(Replay replay, Func<int, Difficulty, int?>? best = null)
    {
        var folder = Folder;
        var name = FileName(replay);
        var path = Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Encoding.UTF8.GetBytes(replay.ToText());
            for (var n = 2; ; n++)
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, bytes, overwrite: false);
                    break;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Two plays ended within one second: the second gets a number.
                    path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + EXTENSION);
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SAVE_FAILED_LOG, path, error.Message));
            return null;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, SAVED_LOG, path));
        Prune(best ?? BestFromGrades);
        return path;
    }

    /// <summary>
    /// The replay in a file. A file that cannot be read, a folder, or one far larger than any replay
    /// is an <see cref="IOException"/> saying so, never read whole; one that does not read as a
    /// replay is a <see cref="ReplayFormatException"/>.
    /// </summary>
    public static Replay Read(string path) => Replay.Parse(PlayerFileLimits.REPLAY.ReadAllText(path));

    /// <summary>
    /// The file a player names: a path that is there, else a replay of the folder by the name
    /// <c>replays</c> lists it under (with or without <see cref="EXTENSION"/>), else the path as given.
    /// </summary>
    /// <remarks>Only a plain file name is looked up in the folder: a name never leads out of it.</remarks>
    public static string Locate(string given)
    {
        if (File.Exists(given) || Directory.Exists(given) || !FileNames.IsPlain(given))
        {
            return given;
        }

        foreach (var name in new[] { given, given + EXTENSION })
        {
            var path = Path.Combine(Folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return given;
    }

    /// <summary>Every replay file of the folder, newest first; none when there is no folder.</summary>
    public static IReadOnlyList<Entry> List()
    {
        var folder = Folder;
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var entries = new List<(Entry Entry, DateTime Date)>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + EXTENSION))
        {
            DateTime written;
            try
            {
                written = File.GetLastWriteTimeUtc(path);
                var replay = Read(path);
                entries.Add((new Entry(path, replay, null), replay.Date ?? written));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or ReplayFormatException)
            {
                entries.Add((new Entry(path, null, error.Message), File.GetLastWriteTimeUtc(path)));
            }
        }

        // Dates are to the second; within one, the later write and then the later name come first.
        return entries
            .OrderByDescending(e => e.Date)
            .ThenByDescending(e => File.GetLastWriteTimeUtc(e.Entry.Path))
            .ThenByDescending(e => e.Entry.Name.Length)
            .ThenByDescending(e => e.Entry.Name, StringComparer.Ordinal)
            .Select(e => e.Entry)
            .ToList();
    }

    /// <summary>
    /// Removes the replays past the newest <see cref="KEEP_NEWEST"/>, except those whose score is the
    /// best of their song and difficulty by <paramref name="best"/>. A file that does not read is left alone.
    /// </summary>
    public static void Prune(Func<int, Difficulty, int?> best)
    {
        var readable = List().Where(e => e.Replay is not null).ToList();
        foreach (var entry in readable.Skip(KEEP_NEWEST))
        {
            var replay = entry.Replay!;
            if (replay.Score is { } score && score > 0 && best(replay.SongId, replay.Difficulty) == score)
            {
                continue;
            }

            try
            {
                File.Delete(entry.Path);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, PRUNE_FAILED_LOG, entry.Path, error.Message));
            }
        }
    }

    /// <summary>The best score of a song at a difficulty in the loaded grades; none for a song without them.</summary>
    public static int? BestFromGrades(int songId, Difficulty difficulty) =>
        MapDataBase.Instance.mapDict.TryGetValue(songId, out var entry) && entry.gradeData is { } grades
            ? grades.playScores[(int)difficulty]
            : null;
}
