using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The song content a play holds references on: the music the analysis takes from the song's
/// bundle, and the jacket the result panel takes. Each is given back once, on the way out.
/// </summary>
public sealed class PlayContent
{
    private readonly SelectItemData song;

    // The song's music is the play's to give back only when the analysis took it from the song's
    // bundle; a chart brought by a tool brings its own music.
    private bool isMusicTaken;

    public PlayContent(SelectItemData song) => this.song = song;

    /// <summary>The song's music, taken as soon as it loads: a chart that then fails to analyse still gives it back.</summary>
    public async Task<AudioClip?> LoadMusic(CancellationToken ct)
    {
        var clip = await ABAssetLoder.LoadItemMusic(song, ct);
        isMusicTaken = true;
        return clip;
    }

    public void ReleaseMusic()
    {
        if (isMusicTaken)
        {
            isMusicTaken = false;
            ABAssetLoder.ReleaseItemMusic(song, CancellationToken.None).Forget();
        }
    }

    /// <summary>Only a jacket the result panel took: the selection's jacket stocker holds references of its own.</summary>
    public void ReleaseJacket(bool isJacketTaken)
    {
        if (isJacketTaken)
        {
            ABAssetLoder.ReleaseItemSprite(song, CancellationToken.None).Forget();
        }
    }
}
