namespace Orvalis.Data;

/// <summary>Where the catalogue the game plays comes from: its songs in catalogue order, their charts read.</summary>
public interface ICatalogueSource
{
    /// <summary>The catalogue's entries, grades not yet loaded; a <see cref="CatalogueException"/> when it cannot be read.</summary>
    MapData[] Load();
}
