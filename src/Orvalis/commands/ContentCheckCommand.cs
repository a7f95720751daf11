using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Commands;

/// <summary>
/// "content check [--content DIR] [--figures] [--json]", for chart authors: every song of the built content
/// (the catalogue and bundles the game loads, or those of another built content folder) through
/// the checks of <see cref="ContentCheck"/>. One line per problem and exit code 1, or a one-line
/// summary and exit code 0; then each song's figures, its music's and its charts' (<see cref="SongFigures"/>), which
/// "--figures" prints alone, its problems going to the error stream so an exit code 1 says why.
/// The game's own songs are held to <see cref="ContentTargets"/> as well; another folder's only with
/// "--targets", and "--no-targets" leaves them out of either.
/// </summary>
public static class ContentCheckCommand
{
    public const string USAGE = "usage: content check [--content DIR] [--figures] [--json] [--targets | --no-targets]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var folder, out var json, out var figuresOnly, out var targets, out var problem))
        {
            error.WriteLine($"content: {problem}");
            error.WriteLine(USAGE);
            return 2;
        }

        if (folder is not null && !Directory.Exists(folder))
        {
            error.WriteLine($"content check: there is no content folder {folder}");
            return 1;
        }

        // Another folder is read as it stands; the game's own content as the game reads it, downloads first.
        var bundlePath = folder is null ? ABStockManager.GetABPath : BundlePathIn(folder);
        var cataloguePath = Path.Combine(folder ?? Application.RawContentPath, SongCatalogue.FILE_NAME);

        MapData[] songs;
        try
        {
            var charts = folder is null ? new BundleChartStore() : new BundleChartStore(bundlePath);
            songs = folder is null ? CatalogueBundle.LoadForGame(charts) : SongCatalogue.Load(cataloguePath, charts);
        }
        catch (CatalogueException e)
        {
            error.WriteLine($"content check: {e.Message}");
            return 1;
        }

        // The charts are read one song after another, as their warnings go through the log; decoding
        // the music and finding its onsets, most of the time by far, runs for every song at once, and
        // the results are told in catalogue order.
        var analysed = Array.ConvertAll(songs, entry => entry.ContentProblem is { } unreadable
            ? ContentCheck.Unreadable(entry.infoData, unreadable)
            : ContentCheck.Analyze(entry.infoData, error));
        var results = new ContentCheck.Result[songs.Length];
        var figures = new SongFigures?[songs.Length];
        Parallel.For(0, songs.Length, i =>
        {
            var song = songs[i].infoData;
            var music = LoadMusic(bundlePath, song.itemId, out var musicProblem);

            // The figures beside the onsets, not after them: twelve songs leave cores to spare.
            Parallel.Invoke(
                () => results[i] = ContentCheck.Check(analysed[i], music, musicProblem),
                () => figures[i] = music is null ? null : SongFigures.Measure(song.itemId, music, song.itemBPM, song.itemOffset).WithCharts(ChartFigures.Of(analysed[i])));
        });

        // The house targets are for the game's own songs; an author's folder is checked for what makes a song playable.
        var holdToTargets = targets ?? folder is null;
        var problems = new List<ContentProblem>();
        var chartCount = 0;
        var noteCount = 0;
        for (var i = 0; i < results.Length; i++)
        {
            problems.AddRange(results[i].Problems);
            chartCount += results[i].Charts;
            noteCount += results[i].Notes;

            // A song whose music does not load has said so already, and has nothing to hold to a target.
            if (holdToTargets && figures[i] is { } measuredSong)
            {
                problems.AddRange(ContentTargets.Check(measuredSong, results[i].MusicDifficulty));
            }
        }

        var measured = figures.OfType<SongFigures>().ToArray();
        if (figuresOnly)
        {
            output.Write(json ? SongFigures.Json(measured) : SongFigures.Table(measured));
            foreach (var found in problems)
            {
                error.WriteLine(found.ToLine());
            }
        }
        else if (json)
        {
            output.Write(ToJson(problems));
        }
        else if (problems.Count == 0)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"content check: {songs.Length} songs, {chartCount} charts, {noteCount} notes: no problems"));
        }
        else
        {
            foreach (var found in problems)
            {
                output.WriteLine(found.ToLine());
            }
        }

        if (!figuresOnly && !json)
        {
            output.WriteLine();
            output.Write(SongFigures.Table(measured));
        }

        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Where a bundle of this platform lies in a built content folder (the content builder's <c>--out</c>).</summary>
    public static Func<string, string> BundlePathIn(string folder) =>
        name => Path.Combine(folder, GamePath.BUNDLE_FOLDER_NAME, GamePath.GetFileNameThisPlatform(name, Application.Platform));

    /// <summary>The song's music decoded as the game decodes it; none, with the reason, when it does not load.</summary>
    public static AudioClip? LoadMusic(Func<string, string> bundlePath, int id, out string? problem)
    {
        var name = GamePath.GetAssetName<MusicAsset>(id)!;
        var path = bundlePath(name);
        problem = null;
        try
        {
            using var bundle = BundleFile.Open(path);
            if (bundle.Manifest.Find(name) is not { Kind: BundleAssetKind.Music } asset)
            {
                problem = $"the bundle {path} holds no music {name}";
                return null;
            }

            return AudioDecoder.Decode(asset.Name, bundle.ReadPayload(asset.Name)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or AudioDecodeException)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
    }

    private static string ToJson(List<ContentProblem> problems)
    {
        return CommandJson.Write(json =>
        {
            json.WriteStartArray();
            foreach (var problem in problems)
            {
                json.WriteStartObject();
                json.WriteNumber("song", problem.Song);
                json.WriteString("difficulty", problem.Difficulty.ToString());
                json.WriteNumber("measure", problem.Measure);
                json.WritePropertyName("time");
                json.WriteRawValue(ContentProblem.Seconds(problem.Time));
                json.WriteString("check", problem.Check);
                json.WriteString("message", problem.Message);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        });
    }

    private static bool TryParse(IReadOnlyList<string> args, out string? folder, out bool json, out bool figuresOnly, out bool? targets, out string problem)
    {
        folder = null;
        json = false;
        figuresOnly = false;
        targets = null;
        if (args.Count < 2 || args[0] != "content" || args[1] != "check")
        {
            problem = "the only command is 'content check'";
            return false;
        }

        for (var i = 2; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--figures":
                    figuresOnly = true;
                    break;
                case "--targets" or "--no-targets" when targets is { } said && said != (args[i] == "--targets"):
                    problem = "--targets and --no-targets say the opposite";
                    return false;
                case "--targets":
                    targets = true;
                    break;
                case "--no-targets":
                    targets = false;
                    break;
                case "--content":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = "--content needs the built content folder to check";
                        return false;
                    }

                    folder = args[++i];
                    break;
                default:
                    problem = $"unexpected '{args[i]}'";
                    return false;
            }
        }

        problem = "";
        return true;
    }
}
