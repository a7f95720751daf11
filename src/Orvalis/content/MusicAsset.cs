using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>The music asset of a song's music bundle: the song's clip, under the name "musicid" + id.</summary>
public sealed class MusicAsset : IReturnMonoAsset<AudioClip>
{
    /// <summary>The song, as the bundle's authors set it; the game does not read it.</summary>
    public int id;

    public AudioClip clip = null!;

    public AudioClip GetMonoAsset() => clip;
}
