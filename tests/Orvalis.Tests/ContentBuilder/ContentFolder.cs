using Orvalis.ContentBuilder;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>
/// A temporary copy of the authored content (the test output's content-sources folder) with a folder for
/// the built content beside it, gone when disposed. Tests damage or touch the copy, never the original.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>The authored sources as the repository holds them.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content-sources");

    /// <summary>A copy of the shipped sources; or of another folder's sources and then its built content, so the build stays newer.</summary>
    public ContentFolder(ContentFolder? from = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "orvalis-content-" + Guid.NewGuid().ToString("N"));
        Copy(from?.Source ?? Shipped, Source);
        if (from is not null && Directory.Exists(from.Out))
        {
            // Copies keep their times, and the copied song folders are new: the built files are
            // dated now, after both, as a build just done would be.
            Copy(from.Out, Out);
            var now = DateTime.UtcNow;
            foreach (var file in Directory.GetFiles(Out, "*", SearchOption.AllDirectories))
            {
                File.SetLastWriteTimeUtc(file, now);
            }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "content");

    public string Out => Path.Combine(Root, "built");

    /// <summary>A file of the source copy, by its path relative to the content folder ("songs/1001/hard.txt").</summary>
    public string SourceFile(string relative) => Path.Combine(Source, relative);

    public BuildReport Build(bool allPlatforms = false, string? output = null) =>
        ContentBuild.Run(new BuildOptions(Source, output ?? Out, allPlatforms));

    /// <summary>Every file under a folder, by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>Every file under a folder, by relative path, with its time of last writing.</summary>
    public static SortedDictionary<string, DateTime> Times(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.GetLastWriteTimeUtc), StringComparer.Ordinal);

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
