using System.Globalization;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The catalogue the game plays, from its content: the newest downloaded catalogue bundle, else
/// the packaged catalogue, each song's charts read from its music bundle; then the player's own
/// songs from the data folder.
/// </summary>
public sealed class BundledCatalogue : ICatalogueSource
{
    /// <summary>{0} the custom song's id.</summary>
    public const string CUSTOM_ID_TAKEN_LOG = "Custom song {0} is left out of the catalogue: a shipped song has its id";

    public MapData[] Load()
    {
        return WithCustomSongs(CatalogueBundle.LoadForGame(new BundleChartStore()), CustomSongStore.Player);
    }

    /// <summary>The shipped songs, then every custom song of <paramref name="store"/> whose id they leave free.</summary>
    public static MapData[] WithCustomSongs(MapData[] shipped, CustomSongStore store)
    {
        var custom = store.Load();
        if (custom.Length == 0)
        {
            return shipped;
        }

        var ids = shipped.Select(s => s.infoData.itemId).ToHashSet();
        var songs = new List<MapData>(shipped);
        foreach (var song in custom)
        {
            if (ids.Contains(song.infoData.itemId))
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, CUSTOM_ID_TAKEN_LOG, song.infoData.itemId));
                continue;
            }

            songs.Add(song);
        }

        return songs.ToArray();
    }
}
