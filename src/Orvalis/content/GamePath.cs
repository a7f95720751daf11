using System.Globalization;
using System.Reflection;
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Every fixed name, path and address of the content system, and its two naming rules: a bundle's
/// file name starts with the prefix of the platform family it was built for, and a song's music or
/// jacket is found by a word for its kind followed by the song's id.
/// </summary>
public static class GamePath
{
    public const string abdict = "abdict";
    public const string musicAssetName = "musicid";
    public const string imageAssetName = "imageid";
    public const string musicInfoAssetName = "musicinfoid";
    public const string musicAssetEditorPath = "Assets/ABPackage/ABAssets/MusicAssets/";
    public const string imageAssetEditorPath = "Assets/ABPackage/ABAssets/ImageAssets/";
    public const string musicInfoAssetEditorPath = "Assets/ABPackage/ABAssets/MusicInfoAssets/";
    public const string androidNamePart = "a_";
    public const string iosNamePart = "i_";
    public const string windowsNamePart = "w_";

    public const string UNEXPECTED_KIND_LOG = "想定されていない型";

    /// <summary>The folder of bundles, under the packaged content and under the persistent data folder alike.</summary>
    public const string BUNDLE_FOLDER_NAME = "abfiles";

    /// <summary>Where the content server is when the build names none; a host that never resolves.</summary>
    public const string DEFAULT_AB_API_URL = "https://content.invalid/test/";

    /// <summary>The assembly metadata key that a build sets with <c>-p:OrvalisAbApiUrl=...</c>.</summary>
    public const string AB_API_URL_METADATA = "AbApiUrl";

    /// <summary>Overrides the build's server address at run time, for authors running their own content server.</summary>
    public const string AB_API_URL_VARIABLE = "ORVALIS_AB_API_URL";

    /// <summary>Base address of the content server; names are appended to it directly, so it ends with "/".</summary>
    /// <remarks>Set for one run by the "update --url" command and by tests, always through <see cref="WithTrailingSlash"/>.</remarks>
    public static string abApiUrl { get; internal set; } = ConfiguredApiUrl();

    /// <summary>The authoring side's output folder of built bundles; the running game never reads it.</summary>
    public const string buildPath = "Assets/ABPackage/ABBuilds";

    /// <summary>The packaged, read-only bundles and the local version dictionary; never ends with "/".</summary>
    public static string bundleDirPath { get; internal set; } = JoinFolder(Application.RawContentPath);

    /// <summary>
    /// The writable folder of downloaded bundles, named <c>&lt;file name&gt;_&lt;version&gt;</c>;
    /// the bundle cache prefers the newest of them to the packaged file.
    /// </summary>
    public static string DownloadedBundleDirPath { get; internal set; } = JoinFolder(Application.PersistentDataPath);

    /// <summary>The prefix of <paramref name="platform"/> followed directly by <paramref name="commonPart"/>.</summary>
    public static string GetFileNameThisPlatform(string commonPart, RuntimePlatform platform) => NamePart(platform) + commonPart;

    /// <summary>The running platform's name of the server's version dictionary: "a_abdict", "i_abdict" or "w_abdict".</summary>
    public static string GetABDictNameThisPlatform() => NamePart(Application.Platform) + abdict;

    /// <summary>"musicid" or "imageid" by the family of <typeparamref name="T"/>, then <paramref name="id"/> in plain digits; none for any other kind.</summary>
    public static string? GetAssetName<T>(int id)
    {
        var word = FamilyOf<T>(musicAssetName, imageAssetName);
        return word is null ? null : word + id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The authoring folder of <typeparamref name="T"/>'s family; none for any other kind.</summary>
    public static string? GetAssetEditorPath<T>() => FamilyOf<T>(musicAssetEditorPath, imageAssetEditorPath);

    // Exactly these kinds, no derived ones; the prefix is asked of the platform at every call.
    private static string? FamilyOf<T>(string music, string image)
    {
        var kind = typeof(T);
        if (kind == typeof(AudioClip) || kind == typeof(MusicAsset))
        {
            return music;
        }

        if (kind == typeof(Texture) || kind == typeof(ImageAsset))
        {
            return image;
        }

        Debug.LogError(UNEXPECTED_KIND_LOG);
        return null;
    }

    private static string NamePart(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => androidNamePart,
        RuntimePlatform.IPhonePlayer => iosNamePart,
        _ => windowsNamePart,
    };

    private static string JoinFolder(string parent) => parent.TrimEnd('/', '\\') + "/" + BUNDLE_FOLDER_NAME;

    private static string ConfiguredApiUrl()
    {
        var url = Environment.GetEnvironmentVariable(AB_API_URL_VARIABLE);
        if (string.IsNullOrEmpty(url))
        {
            url = typeof(GamePath).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(static a => a.Key == AB_API_URL_METADATA)?.Value;
        }

        return string.IsNullOrEmpty(url) ? DEFAULT_AB_API_URL : WithTrailingSlash(url);
    }

    /// <summary>A server address as <see cref="abApiUrl"/> holds it: names are appended with no separator of their own.</summary>
    public static string WithTrailingSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
