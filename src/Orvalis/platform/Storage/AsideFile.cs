using System.Globalization;

namespace Orvalis.Platform;

/// <summary>
/// Moves a file that cannot be used out of the way, beside itself and never over another copy:
/// the player keeps it, and the game no longer finds it under its own name.
/// </summary>
public static class AsideFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to itself, <paramref name="infix"/> (".damaged-") and the UTC
    /// time, with "-2", "-3" ... when a copy of that second is there already; the new path. The
    /// file system's refusal comes as an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string Move(string path, string infix, DateTime utcNow)
    {
        var stamp = path + infix + utcNow.ToString(SaveStore.CORRUPT_TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(path, aside);
        return aside;
    }
}
