using System.Text.RegularExpressions;

namespace Orvalis.ContentBuilder;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary file beside the target, which
/// is then renamed over it, so a crash or a full disk never leaves half a bundle for the game.
/// </summary>
internal static partial class AtomicFile
{
    private const string TEMPORARY_SUFFIX = ".tmp";

    public static void Write(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}{TEMPORARY_SUFFIX}");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>True for a temporary file <see cref="Write"/> left behind when its process died.</summary>
    public static bool IsLeftOver(string fileName) => LeftOver().IsMatch(fileName);

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex LeftOver();
}
