using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Lets a scene object's audio source take part in stacked music changes
/// (<see cref="ABAssetLoder.ChangeMusicStack"/>). It holds the bundle of the music it plays and
/// does not give it back when destroyed.
/// </summary>
public sealed class AudioSourceLoadManager : Component
{
    /// <summary>The audio source on the same object, looked up when the component starts.</summary>
    public AudioSource audioSource = null!;

    public bool isMusicLoading;
    public bool isMusicStacking;
    public int musicStackId = -1;
    public int musicUsingId = -1;

    protected override void Start() =>
        audioSource = GetComponent<AudioSource>() ?? throw new InvalidOperationException($"{Name} has no audio source for its music.");
}
