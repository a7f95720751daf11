using System.Globalization;
using Orvalis.CustomSongs;

namespace Orvalis.Commands;

/// <summary>
/// "export ID --out DIR": a custom song written as a content source folder (its catalogue entry,
/// music and charts) that the content builder builds like any shipped song.
/// </summary>
public static class ExportCommand
{
    public const string USAGE = "usage: export ID --out DIR";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 4 || args[2] != "--out" || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            error.WriteLine("export: give a custom song's id and --out DIR");
            error.WriteLine(USAGE);
            return 2;
        }

        try
        {
            var folder = CustomSongService.Player().Export(id, args[3]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"export: custom song {id} written to {folder} as a content source folder"));
            return 0;
        }
        catch (CustomSongException refused)
        {
            error.WriteLine($"export: {refused.Message}");
            return 1;
        }
    }
}
