using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>Which names that come from outside may become part of a path.</summary>
public static class BundleNames
{
    /// <summary>
    /// True for a bundle name the server may give: ASCII letters, digits and "_" only, not empty. Such
    /// a name has no separator, no "..", nothing a URL would read as more than a name.
    /// </summary>
    public static bool IsPlainBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for a file name that stays in the folder it is joined to: no separator, not "." or "..", no drive.</summary>
    public static bool IsPlainFileName(string? name) => FileNames.IsPlain(name);
}
