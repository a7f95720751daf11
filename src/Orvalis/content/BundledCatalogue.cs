using Orvalis.Data;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The catalogue the game plays, from its content: the newest downloaded catalogue bundle, else
/// the packaged catalogue, each song's charts read from its music bundle.
/// </summary>
public sealed class BundledCatalogue : ICatalogueSource
{
    public MapData[] Load()
    {
        return CatalogueBundle.LoadForGame(new BundleChartStore());
    }
}
