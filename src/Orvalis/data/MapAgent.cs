using Orvalis.Data;
using Orvalis.Utils;

namespace Orvalis;

/// <summary>Carries the chosen song and difficulty from the selection scene to the game scene.</summary>
public sealed class MapAgent : Singleton<MapAgent>
{
    /// <summary>The song of the next play; none until the player has chosen one.</summary>
    public SelectItemData? mapData;

    /// <summary>The difficulty of the next play (a <see cref="Select.Difficulty"/> value).</summary>
    public int difficult;

    public void SetMapData(SelectItemData _mapData, int _difficult)
    {
        mapData = _mapData;
        difficult = _difficult;
    }

    public (SelectItemData? mapData, int difficult) GetMapData() => (mapData, difficult);
}
