using System.Text.Json.Serialization;

namespace Orvalis.AssetBundleManagement;

/// <summary>One entry of a version dictionary file: the bundle's name on the server and its version.</summary>
public sealed class ABInfoL
{
    public string name;
    public ABInfo abinfo;

    public ABInfoL(string _name, ABInfo _abinfo)
    {
        name = _name;
        abinfo = _abinfo;
    }

    // The reader's: an entry the file gives without a member has it null, which the dictionary's
    // conversion tells in the log; the constructor above names no member by its own name.
    [JsonConstructor]
    internal ABInfoL()
    {
        name = null!;
        abinfo = null!;
    }
}
