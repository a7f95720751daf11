using System.Globalization;

namespace Orvalis.Platform;

/// <summary>A file holds more than a reader takes from it; it was not read.</summary>
public sealed class FileTooLargeException(long maxBytes, string kind)
    : IOException(string.Format(CultureInfo.InvariantCulture, MESSAGE, Describe(maxBytes), kind))
{
    /// <summary>{0} the limit, {1} the kind of file.</summary>
    public const string MESSAGE = "it holds more than {0}, far more than any {1} file";

    public long MaxBytes { get; } = maxBytes;

    // In the unit the limit was set in, as "16 MB" or "64 KB".
    private static string Describe(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
