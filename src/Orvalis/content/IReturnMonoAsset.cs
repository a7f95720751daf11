namespace Orvalis.AssetBundleManagement;

/// <summary>An asset object of a bundle that carries one piece of content, which the bundle cache hands out.</summary>
public interface IReturnMonoAsset<out T>
{
    T GetMonoAsset();
}
