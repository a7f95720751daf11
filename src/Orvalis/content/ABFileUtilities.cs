using System.Globalization;

namespace Orvalis.AssetBundleManagement;

/// <summary>Saves a downloaded bundle under its versioned file name.</summary>
public static class ABFileUtilities
{
    /// <summary>{0} the bundle's name, {1} its version.</summary>
    public const string VERSIONED_NAME_FORMAT = "{0}_{1}";

    /// <summary>Saves <paramref name="data"/> as <paramref name="name"/>_<paramref name="ver"/> in <paramref name="path"/>.</summary>
    public static Task WriteByteData(string name, int ver, byte[] data, string path) =>
        FileUtilities.WriteByteData(VersionedName(name, ver), data, path);

    /// <summary>The file name of version <paramref name="ver"/> of the bundle <paramref name="name"/>: "a_musicid12_3".</summary>
    public static string VersionedName(string name, int ver) => string.Format(CultureInfo.InvariantCulture, VERSIONED_NAME_FORMAT, name, ver);
}
