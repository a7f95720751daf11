using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Lets a scene object's image show a song's jacket through <see cref="ABAssetLoder.ChangeImage"/>.
/// It holds the bundle of the picture it shows and does not give it back when destroyed.
/// </summary>
public sealed class ImageLoadManager : Component
{
    /// <summary>The image on the same object, looked up when the component starts.</summary>
    public Image image = null!;

    /// <summary>The song whose jacket is shown; -1 for none.</summary>
    public int usingId = -1;

    protected override void Start() =>
        image = GetComponent<Image>() ?? throw new InvalidOperationException($"{Name} has no image for its jacket.");
}
