/*
 * Turns command-line arguments into a content build and its outcome into printed lines and an exit
 * code. Run parses the arguments, hands the options to ContentBuild, and prints the report it gets
 * back: faults and warnings go to the error writer, what changed goes to the output writer. When a
 * spectrogram file is asked for, it is painted last, because it reads the music back from the
 * bundles the build leaves in the output folder. Arguments are fully parsed before anything is
 * built, so a bad command line touches no file.
 */
using Orvalis.Commands;
using Orvalis.Data;

namespace Orvalis.ContentBuilder;

/// <summary>
/// "Orvalis.ContentBuilder [--source DIR] --out DIR [--all-platforms] [--server-out DIR] [--spectrograms FILE.png]":
/// the command line of the builder. Exit 0 when the output is up to date, 1 when the sources cannot be built (each fault
/// on a line of its own), 2 for a command line it does not understand.
/// </summary>
public static class BuilderCommand
{
    public const string USAGE = "usage: Orvalis.ContentBuilder [--source DIR] --out DIR [--all-platforms] [--server-out DIR] [--spectrograms FILE.png]";

    private const string SOLUTION_FILE = "Orvalis.slnx";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // On false only the problem text is meant to be read: the options are still null then.
        if (!TryParse(args, out var options, out var spectrograms, out var problem))
        {
            error.WriteLine($"content: {problem}");
            error.WriteLine(USAGE);
            return 2;
        }

        BuildReport report;
        try
        {
            report = ContentBuild.Run(options);
        }
        catch (ContentBuildException failure)
        {
            foreach (var line in failure.Errors)
            {
                error.WriteLine($"content: error: {line}");
            }

            error.WriteLine($"content: nothing was written to {options.Out}.");
            return 1;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Each file is replaced whole, so what was written before the fault stands as a complete build of it.
            error.WriteLine($"content: error: the built content cannot be written to {options.Out}: {failure.Message}");
            return 1;
        }

        foreach (var warning in report.Warnings)
        {
            error.WriteLine($"content: warning: {warning}");
        }

        foreach (var file in report.Written)
        {
            output.WriteLine($"content: wrote {file}");
        }

        foreach (var file in report.Removed)
        {
            output.WriteLine($"content: removed {file}");
        }

        foreach (var file in report.ServerWritten)
        {
            output.WriteLine($"content: server: wrote {file}");
        }

        foreach (var file in report.ServerRemoved)
        {
            output.WriteLine($"content: server: removed {file}");
        }

        // Changed also counts refreshed files and the server's folder, so a run that altered only
        // the server's folder prints the long line with zeros for files written, rebuilt and
        // removed.
        output.WriteLine(report.Changed
            ? $"content: {report.Songs} songs: {report.Written.Count} files written, {report.Refreshed.Count} rebuilt unchanged, {report.UpToDate.Count} up to date, {report.Removed.Count} removed."
            : $"content: {report.Songs} songs: up to date.");
        // A failure here makes the exit code 1 although the content itself is built and stays in
        // place.
        return spectrograms is null ? 0 : WriteSpectrograms(options, spectrograms, output, error);
    }

    // The sheet of the music just built, as the game decodes it from the bundles.
    private static int WriteSpectrograms(BuildOptions options, string file, TextWriter output, TextWriter error)
    {
        // The build report carries only a count of songs, so the catalogue is read again for their
        // ids and genres, and the panels follow its order.
        var songs = SongCatalogue.Load(Path.Combine(options.Source, ContentNames.CATALOGUE_FILE), new FolderChartStore(options.Source));
        var bundlePath = ContentCheckCommand.BundlePathIn(options.Out);
        var panels = new List<SonogramSheet.Song>();
        foreach (var entry in songs)
        {
            var song = entry.infoData;
            // One song without loadable music ends the whole sheet; the picture is painted only
            // after the loop, so an earlier one at that path stays as it was.
            if (ContentCheckCommand.LoadMusic(bundlePath, song.itemId, out var problem) is not { } music)
            {
                error.WriteLine($"content: error: the spectrograms need the music of {song.itemId}: {problem}");
                return 1;
            }

            panels.Add(new SonogramSheet.Song(song.itemId, song.itemGenreEN, music));
        }

        try
        {
            // The full path gives a bare file name the current folder as its parent; a null parent
            // means the path is a root, with no folder to create.
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(file, SonogramSheet.Paint(panels));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content: error: the spectrograms cannot be written to {file}: {failure.Message}");
            return 1;
        }

        output.WriteLine($"content: wrote the spectrograms of {panels.Count} songs to {file}");
        return 0;
    }

    /// <summary>
    /// Fills the options from the arguments, in whatever order they come; an option given twice
    /// keeps its last value. Returns false with the reason in the problem text at the first
    /// argument it cannot use, or after the loop when a needed folder is still unknown.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out BuildOptions options, out string? spectrograms, out string problem)
    {
        options = null!;
        spectrograms = null;
        string? source = null, output = null, server = null;
        var all = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard asks for a following argument, and ++i consumes it so the loop does
                // not read it as an option. With "--out" as the only argument, 0 + 1 < 1 is false,
                // so it drops to the unguarded case below that reports the missing folder.
                case "--source" when i + 1 < args.Count:
                    source = args[++i];
                    break;
                case "--out" when i + 1 < args.Count:
                    output = args[++i];
                    break;
                case "--server-out" when i + 1 < args.Count:
                    server = args[++i];
                    break;
                case "--spectrograms" when i + 1 < args.Count:
                    spectrograms = args[++i];
                    break;
                case "--spectrograms":
                    problem = "--spectrograms needs the picture file to write";
                    return false;
                case "--all-platforms":
                    all = true;
                    break;
                case "--source" or "--out" or "--server-out":
                    problem = $"{args[i]} needs a folder";
                    return false;
                default:
                    problem = $"\"{args[i]}\" is not an option";
                    return false;
            }
        }

        if (output is null)
        {
            problem = "--out is missing: the folder the built content goes to";
            return false;
        }

        // The search runs only when no source was given; a given one is passed on unchecked, and
        // the build reports it if its catalogue cannot be read.
        source ??= RepositoryContent();
        if (source is null)
        {
            problem = $"--source is missing, and no {SOLUTION_FILE} with a content folder lies above the current folder";
            return false;
        }

        options = new BuildOptions(source, output, all, server);
        problem = "";
        return true;
    }

    // The repository's content folder: beside the solution file, looking up from where the
    // builder is run.
    private static string? RepositoryContent()
    {
        // Climbs until Parent is null at the root of the drive. The nearest folder holding both
        // the solution file and a content folder wins; one with only either of them is passed
        // over.
        for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(folder.FullName, SOLUTION_FILE)) && Directory.Exists(content))
            {
                return content;
            }
        }

        return null;
    }
}
