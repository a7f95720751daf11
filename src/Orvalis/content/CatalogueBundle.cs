using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The song catalogue as the content server sends it: a bundle ("w_catalogue" on the desktop)
/// holding the catalogue file as a text asset. New songs need their catalogue entry, so the
/// newest downloaded catalogue takes the place of the packaged one.
/// </summary>
public static class CatalogueBundle
{
    /// <summary>The bundle's common name and the name of its one asset.</summary>
    public const string ASSET_NAME = "catalogue";

    /// <summary>{0} the bundle file, {1} why.</summary>
    public const string UNREADABLE_LOG = "The downloaded catalogue {0} cannot be read; the packaged catalogue is used. {1}";

    /// <summary>{0} the song id, {1} why it cannot be played.</summary>
    public const string SONG_LEFT_OUT_LOG = "Song {0} cannot be played and is left out of the selection: {1}";

    /// <summary>
    /// The catalogue the game plays: the newest downloaded catalogue bundle's, else the packaged
    /// file. A downloaded catalogue that cannot be read (its bundle or its text) is logged and the
    /// packaged one is read instead, whose faults are a <see cref="CatalogueException"/>; a
    /// downloaded bundle that is damaged is set aside as well, so the next update fetches it again.
    /// Each song that cannot be played (<see cref="MapData.ContentProblem"/>) is logged once here.
    /// </summary>
    public static MapData[] LoadForGame(IChartStore charts)
    {
        var songs = LoadNewest(charts);
        foreach (var song in songs)
        {
            if (song.ContentProblem is { } problem)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, SONG_LEFT_OUT_LOG, song.infoData.itemId, problem));
            }
        }

        return songs;
    }

    private static MapData[] LoadNewest(IChartStore charts)
    {
        while (ABStockManager.GetDownloadedABPath(ASSET_NAME) is { } downloaded)
        {
            try
            {
                return Load(downloaded, charts);
            }
            catch (Exception error) when (error is CatalogueException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, UNREADABLE_LOG, downloaded, error.Message));

                // A catalogue that reads but is wrong stays: it is the server's word, and fetching it again changes nothing.
                if (error is CatalogueException || !ABStockManager.SetAsideDownloaded(downloaded, error.Message))
                {
                    break;
                }
            }
        }

        return SongCatalogue.Load(SongCatalogue.DefaultPath, charts);
    }

    /// <summary>The catalogue in the bundle file <paramref name="path"/>.</summary>
    public static MapData[] Load(string path, IChartStore charts)
    {
        using var bundle = BundleFile.Open(path);
        var asset = bundle.Manifest.Find(ASSET_NAME);
        if (asset is null || asset.Kind != BundleAssetKind.Text)
        {
            throw new InvalidDataException($"the bundle holds no text asset \"{ASSET_NAME}\".");
        }

        return SongCatalogue.Load(bundle.ReadPayload(ASSET_NAME)!, path, charts);
    }
}
