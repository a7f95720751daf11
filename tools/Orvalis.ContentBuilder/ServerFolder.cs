using System.Text.Json;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.ContentBuilder;

/// <summary>
/// The folder a content server serves: every song's bundles and the catalogue as a bundle, under
/// the names the game asks for, and per platform the version dictionary listing them
/// ("w_abdict", "a_abdict", "i_abdict"). It is plain static files, so any HTTPS host can serve it.
/// </summary>
/// <remarks>
/// Versions count on from the folder's own dictionaries: a bundle whose bytes are what the folder
/// already holds keeps its version, a changed one goes up by one, a new one starts at the version
/// the game is packaged with. So keep the folder between builds; built afresh, every bundle is
/// at the packaged version again and players would fetch nothing.
/// </remarks>
internal static class ServerFolder
{
    /// <summary>{0} the dictionary, {1} why.</summary>
    public const string UNREADABLE_DICTIONARY_WARNING = "server: {0} cannot be read, so its versions start again: {1}";

    public static void Write(string builtOut, string serverOut, IReadOnlyList<SongBuild> songs, IReadOnlyList<string> prefixes, byte[] catalogue, BuildReport report)
    {
        Directory.CreateDirectory(serverOut);
        var catalogueBundle = BundleWriter.Write([new(CatalogueBundle.ASSET_NAME, BundleAssetKind.Text, SongCatalogue.FILE_NAME, 0, catalogue)]);
        var served = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prefix in ContentNames.ALL_PREFIXES)
        {
            var dictionaryName = prefix + GamePath.abdict;
            var previous = ReadDictionary(Path.Combine(serverOut, dictionaryName), dictionaryName, report);
            var entries = new Dictionary<string, ABInfo>(StringComparer.Ordinal);

            // A platform this build leaves out gets an empty dictionary: its players hear "nothing new", not an error.
            if (prefixes.Contains(prefix))
            {
                foreach (var song in songs)
                {
                    foreach (var name in new[] { prefix + ContentNames.MusicAsset(song.Id), prefix + ContentNames.ImageAsset(song.Id) })
                    {
                        entries.Add(name, new ABInfo(Place(serverOut, name, File.ReadAllBytes(Path.Combine(builtOut, ContentNames.BUNDLE_FOLDER, name)), previous, report)));
                    }
                }

                var catalogueName = prefix + CatalogueBundle.ASSET_NAME;
                entries.Add(catalogueName, new ABInfo(Place(serverOut, catalogueName, catalogueBundle, previous, report)));
            }

            served.UnionWith(entries.Keys);
            served.Add(dictionaryName);
            WriteIfChanged(serverOut, dictionaryName, CompactJson.ToUtf8(ABDictJson.ABDict2WrapList(entries), ContentJson.Default.ABInfoWrapList), report);
        }

        foreach (var path in Directory.GetFiles(serverOut).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!served.Contains(name) && (ContentNames.IsBundleName(name) || IsCatalogueName(name) || name.EndsWith(AtomicFile.TEMPORARY_SUFFIX, StringComparison.Ordinal)))
            {
                File.Delete(path);
                report.ServerRemoved.Add(name);
            }
        }
    }

    private static int Place(string folder, string name, byte[] bytes, Dictionary<string, ABInfo> previous, BuildReport report)
    {
        var path = Path.Combine(folder, name);
        var known = previous.TryGetValue(name, out var was) ? Math.Max(was.ver, ContentNames.BUILT_VERSION) : (int?)null;
        var exists = File.Exists(path);
        if (exists && ContentBuild.HoldsBytes(path, bytes))
        {
            return known ?? ContentNames.BUILT_VERSION;
        }

        var version = exists || known is not null ? (known ?? ContentNames.BUILT_VERSION) + 1 : ContentNames.BUILT_VERSION;
        AtomicFile.WriteAllBytes(path, bytes);
        report.ServerWritten.Add(name);
        return version;
    }

    private static void WriteIfChanged(string folder, string name, byte[] bytes, BuildReport report)
    {
        var path = Path.Combine(folder, name);
        if (!ContentBuild.HoldsBytes(path, bytes))
        {
            AtomicFile.WriteAllBytes(path, bytes);
            report.ServerWritten.Add(name);
        }
    }

    private static Dictionary<string, ABInfo> ReadDictionary(string path, string name, BuildReport report)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, ABInfo>(StringComparer.Ordinal);
        }

        try
        {
            return ABDictJson.ABWrapList2Dict(CompactJson.Read(File.ReadAllBytes(path), ContentJson.Default.ABInfoWrapList));
        }
        catch (Exception error) when (error is JsonException or ArgumentException or NotSupportedException)
        {
            report.Warnings.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, UNREADABLE_DICTIONARY_WARNING, name, error.Message));
            return new Dictionary<string, ABInfo>(StringComparer.Ordinal);
        }
    }

    private static bool IsCatalogueName(string name) => ContentNames.ALL_PREFIXES.Any(prefix => name == prefix + CatalogueBundle.ASSET_NAME);
}
