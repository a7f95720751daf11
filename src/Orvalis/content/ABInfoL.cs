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
}
