using System.Text;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The two bundles of a song, as the game's loaders read them: the music bundle (the music and the
/// song's charts) and the image bundle (its jacket). The content builder and the player's own
/// imported songs write them with this one code, so both load the same way.
/// </summary>
public static class SongBundles
{
    /// <summary>The jacket's entry in the image bundle, and its file in a song folder.</summary>
    public const string JACKET_FILE = "jacket.png";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The music bundle's bytes: <paramref name="music"/> under <paramref name="musicEntry"/>, then each chart.</summary>
    public static byte[] Music(int id, string musicEntry, byte[] music, IReadOnlyList<SongBundleChart> charts)
    {
        var items = new List<BundleWriter.Item>(charts.Count + 1)
        {
            new(GamePath.GetAssetName<MusicAsset>(id)!, BundleAssetKind.Music, musicEntry, id, music),
        };
        foreach (var chart in charts)
        {
            items.Add(new BundleWriter.Item(chart.Name, BundleAssetKind.Text, chart.Entry, id, utf8.GetBytes(chart.Text)));
        }

        return BundleWriter.Write(items);
    }

    /// <summary>The image bundle's bytes: the jacket PNG.</summary>
    public static byte[] Image(int id, byte[] png) =>
        BundleWriter.Write([new BundleWriter.Item(GamePath.GetAssetName<ImageAsset>(id)!, BundleAssetKind.Image, JACKET_FILE, id, png)]);
}
