using Orvalis.AssetBundleManagement;
using Orvalis.ContentBuilder;
using Orvalis.Platform;

namespace Orvalis.EndToEnd;

/// <summary>
/// Short versions of shipped songs (the ShortSongs folder: a few measures each, with music of their
/// own), built once for the whole run by the content builder, as the shipped content is built. A
/// test gives them to a game's data folder as a content update would have left them: downloaded
/// music bundles, a version above the packaged ones, so the game plays them through its own content
/// paths wherever it would play the song.
/// </summary>
public sealed class ShortSongs : IDisposable
{
    /// <summary>Above the version the packaged bundles are built with, so the game prefers these.</summary>
    public const int DOWNLOADED_VERSION = ContentNames.BUILT_VERSION + 1;

    private readonly string root = Directory.CreateTempSubdirectory("orvalis-short-songs-").FullName;

    public ShortSongs()
    {
        ContentBuild.Run(new BuildOptions(Path.Combine(AppContext.BaseDirectory, nameof(ShortSongs)), Built));
    }

    private string Built => Path.Combine(root, "built");

    /// <summary>Puts the short version of <paramref name="songId"/> among the downloaded bundles of <paramref name="dataFolder"/>.</summary>
    public void InstallInto(string dataFolder, int songId)
    {
        var downloads = Path.Combine(dataFolder, ContentNames.BUNDLE_FOLDER);
        Directory.CreateDirectory(downloads);
        var bundle = MusicBundle(songId);
        File.Copy(Path.Combine(Built, ContentNames.BUNDLE_FOLDER, bundle), Path.Combine(downloads, ABFileUtilities.VersionedName(bundle, DOWNLOADED_VERSION)));
    }

    /// <summary>The short music of <paramref name="songId"/> as an audio file, for a chart played over it.</summary>
    public string MusicFile(int songId)
    {
        var path = Path.Combine(root, ContentNames.MusicAsset(songId) + ".wav");
        if (!File.Exists(path))
        {
            using var bundle = BundleFile.Open(Path.Combine(Built, ContentNames.BUNDLE_FOLDER, MusicBundle(songId)));
            File.WriteAllBytes(path, bundle.ReadPayload(ContentNames.MusicAsset(songId))!);
        }

        return path;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static string MusicBundle(int songId) => ContentNames.WINDOWS_PREFIX + ContentNames.MusicAsset(songId);
}
