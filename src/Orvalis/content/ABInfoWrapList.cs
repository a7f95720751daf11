using System.Text.Json.Serialization;

namespace Orvalis.AssetBundleManagement;

/// <summary>A version dictionary as its file holds it: a list, which JSON can carry where a map of records it cannot.</summary>
public sealed class ABInfoWrapList
{
    public List<ABInfoL> abinfoL;

    public ABInfoWrapList(List<ABInfoL> _abinfoL)
    {
        abinfoL = _abinfoL;
    }

    // The reader's: a file without the list has it null, as the dictionary's conversion expects.
    [JsonConstructor]
    internal ABInfoWrapList()
    {
        abinfoL = null!;
    }
}
