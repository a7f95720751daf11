using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Commands;

/// <summary>
/// "songs [--json]": the catalogue as the game sees it, the shipped songs and then the player's own: every song's id, year, titles,
/// levels, unlock rule, whether the player's grades unlock it, and whether its music and jacket
/// bundles load, and why not (a song the game cannot play is listed too). It reads the player's
/// grade file and never writes it; a damaged downloaded bundle is set aside, as the game does.
/// </summary>
public static class SongsCommand
{
    public const string USAGE = "usage: songs [--json]";

    private const string SCENE_NAME = "Songs";
    private const double FRAME_SECONDS = 1.0 / 60.0;

    // A bundle check that takes longer than this is stuck, not slow: a minute of music decodes in well under a second.
    private const double CHECK_TIMEOUT_SECONDS = 60;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (JsonFlag.Read(args, "songs", USAGE, error, out var json) is { } refused)
        {
            return refused;
        }

        var problems = new FirstErrorSink();
        Debug.AddSink(problems);
        using var engine = new Engine(new ManualClock());
        try
        {
            MapData[] songs;
            try
            {
                songs = new BundledCatalogue().Load();
            }
            catch (CatalogueException e)
            {
                error.WriteLine($"songs: {e.Message}");
                return 1;
            }

            var rows = Survey(engine, songs, problems);
            output.Write(json ? ToJson(rows) : ToTable(rows));
            return 0;
        }
        finally
        {
            Debug.RemoveSink(problems);
        }
    }

    /// <summary>
    /// A null problem means that the bundle loaded and held the asset of the expected kind.
    /// </summary>
    private sealed record Row(SelectItemData Song, bool Unlocked, string? MusicProblem, string? ImageProblem);

    private static List<Row> Survey(Engine engine, MapData[] songs, FirstErrorSink problems)
    {
        // The unlock rules read the grades through the catalogue component, as they do in the game.
        // Built as a scene, the component wakes with the songs already in it and reads no file itself.
        MapDataBase? catalogue = null;
        engine.RegisterScene(SCENE_NAME, () =>
        {
            catalogue = new GameObject(nameof(MapDataBase)).AddComponent<MapDataBase>();
            catalogue.mapDatas = songs;
        });
        SceneManager.LoadScene(SCENE_NAME);
        engine.Step(FRAME_SECONDS);
        catalogue!.CreateMapDataDict();
        var grades = SaveManager.PeekGrades();
        foreach (var entry in songs)
        {
            entry.gradeData = Grades(grades, entry.infoData.itemId);
        }

        var rows = new List<Row>();
        foreach (var entry in songs)
        {
            var song = entry.infoData;
            var music = entry.ContentProblem
                ?? Check(engine, problems, GamePath.GetAssetName<MusicAsset>(song.itemId)!, ct => LoadAndRelease<MusicAsset, AudioClip>(song.itemId, ct));
            var image = Check(engine, problems, GamePath.GetAssetName<ImageAsset>(song.itemId)!, ct => LoadAndRelease<ImageAsset, Texture>(song.itemId, ct));
            rows.Add(new Row(song, song.itemUnLockWay.IsUnLocked(), music, image));
        }

        return rows;
    }

    private static MapGradeData Grades(SaveStoreReader? grades, int id)
    {
        // A record counts only if it reads, is not null and FindFault finds nothing. Otherwise
        // this one song gets fresh grades, and the others keep theirs.
        if (grades is not null && grades.TryRead<MapGradeData>(MapDataBase.Key(id), out var record, out _) && record is not null && record.FindFault() is null)
        {
            return record;
        }

        var fresh = new MapGradeData();
        fresh.GradeInitialize();
        return fresh;
    }

    // Why the bundle's asset does not load, or null when it does; loaded as the game loads it, through
    // the bundle cache (a damaged download is set aside there, and the packaged copy loads instead).
    private static string? Check(Engine engine, FirstErrorSink problems, string assetName, Func<CancellationToken, Task> loadAndRelease)
    {
        problems.Clear();
        var load = loadAndRelease(CancellationToken.None);
        var watch = Stopwatch.StartNew();
        while (!load.IsCompleted && watch.Elapsed.TotalSeconds < CHECK_TIMEOUT_SECONDS)
        {
            engine.Step(FRAME_SECONDS);
            Thread.Sleep(1);
        }

        if (!load.IsCompleted)
        {
            return $"{ABStockManager.GetABPath(assetName)} did not load within {CHECK_TIMEOUT_SECONDS} s";
        }

        // The first line the load logged names the file and the fault; the error itself only that it failed.
        return load.IsFaulted ? problems.First ?? load.Exception!.InnerException!.Message : null;
    }

    private static async Task LoadAndRelease<TObj, TReturn>(int id, CancellationToken ct)
        where TObj : class, IReturnMonoAsset<TReturn>
    {
        await ABStockManager.LoadMonoABAndAsset<TObj, TReturn>(id, ct);
        await ABStockManager.ReleaseMonoAB<TObj>(id, ct);
    }

    // The player's own songs belong to no year: they are marked as theirs instead.
    private static string Year(SelectItemData song) =>
        song.itemAge == Age.Custom ? SongCatalogue.CUSTOM_AGE : (SongCatalogue.FIRST_YEAR + (int)song.itemAge).ToString(CultureInfo.InvariantCulture);

    private static string Rule(UnlockWay rule) => rule switch
    {
        UnlockByDefault => nameof(UnlockByDefault),
        UnlockByAllPlayCount all => $"{nameof(UnlockByAllPlayCount)} {all.NeedCount}",
        UnlockByMapsPlayCount maps => $"{nameof(UnlockByMapsPlayCount)} {maps.NeedCount} of {string.Join(",", maps.ReferItemDataIds)}",
        UnlockByUpperRankSpecificMaps rank => $"{nameof(UnlockByUpperRankSpecificMaps)} {rank.UpperRank} on {string.Join(",", rank.ReferItemDataIds)}{(rank.OnlyOn is { } d ? " " + d : "")}",
        _ => rule.GetType().Name,
    };

    /// <summary>
    /// OfType drops the null of a bundle that loads, so a lone jacket problem reads "jacket: ..."
    /// with no stray separator, and two problems are joined by "; ".
    /// </summary>
    private static string Bundles(Row row) => (row.MusicProblem, row.ImageProblem) switch
    {
        (null, null) => "load",
        _ => string.Join("; ", new[] { row.MusicProblem is { } m ? "music: " + m : null, row.ImageProblem is { } i ? "jacket: " + i : null }.OfType<string>()),
    };

    private static string ToTable(List<Row> rows)
    {
        var table = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        table.AppendLine("id    year  levels  unlocked  bundles  title / rule");
        foreach (var row in rows)
        {
            var song = row.Song;
            // Needs at least two levels per song. The titles and rule come last because their
            // length varies and would push later columns out of line.
            table.AppendLine(inv, $"{song.itemId,-5} {Year(song)}  {song.mapLevels[0],2} {song.mapLevels[1],2}   {(row.Unlocked ? "yes" : "no"),-8}  {Bundles(row)}  {song.itemName} / {song.itemNameEN}; {Rule(song.itemUnLockWay)}");
        }

        return table.ToString();
    }

    private static string ToJson(List<Row> rows)
    {
        return CommandJson.Write(json =>
        {
            json.WriteStartArray();
            foreach (var row in rows)
            {
                var song = row.Song;
                json.WriteStartObject();
                json.WriteNumber("id", song.itemId);
                if (song.itemAge == Age.Custom)
                {
                    json.WriteNull("year");
                }
                else
                {
                    json.WriteNumber("year", SongCatalogue.FIRST_YEAR + (int)song.itemAge);
                }

                json.WriteBoolean("custom", song.itemAge == Age.Custom);
                json.WriteString("name", song.itemName);
                json.WriteString("nameEN", song.itemNameEN);
                json.WriteStartArray("levels");
                foreach (var level in song.mapLevels)
                {
                    json.WriteNumberValue(level);
                }

                json.WriteEndArray();
                json.WriteString("rule", Rule(song.itemUnLockWay));
                json.WriteString("unlockText", song.itemUnLockWayText);
                json.WriteString("unlockTextEN", song.itemUnLockWayTextEN);
                json.WriteBoolean("unlocked", row.Unlocked);
                json.WriteBoolean("bundlesLoad", row.MusicProblem is null && row.ImageProblem is null);
                WriteProblem(json, "musicProblem", row.MusicProblem);
                WriteProblem(json, "jacketProblem", row.ImageProblem);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        });
    }

    /// <summary>
    /// The key is written even without a problem, as null, so each song's object has the same keys.
    /// </summary>
    private static void WriteProblem(Utf8JsonWriter json, string name, string? problem)
    {
        if (problem is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, problem);
        }
    }
}
