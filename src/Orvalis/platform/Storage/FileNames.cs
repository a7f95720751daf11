namespace Orvalis.Platform;

/// <summary>Names that outside input may give for a file of a known folder.</summary>
public static class FileNames
{
    /// <summary>True for a file name that stays in the folder it is joined to: no separator, not "." or "..", no drive.</summary>
    public static bool IsPlain(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
