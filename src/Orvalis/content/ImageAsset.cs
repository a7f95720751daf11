using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>The jacket asset of a song's image bundle: the song's picture, under the name "imageid" + id.</summary>
public sealed class ImageAsset : IReturnMonoAsset<Texture>
{
    /// <summary>The song, as the bundle's authors set it; the game does not read it.</summary>
    public int id;

    public Texture sprite = null!;

    public Texture GetMonoAsset() => sprite;
}
