namespace Orvalis.AssetBundleManagement;

/// <summary>The version record of one bundle in a version dictionary.</summary>
public sealed class ABInfo
{
    public int ver;

    public ABInfo(int ver)
    {
        this.ver = ver;
    }
}
