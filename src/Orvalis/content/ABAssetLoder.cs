using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// How the game gets a song's music and jacket and gives them back. Every load takes one reference
/// on the song's bundle and every release gives one back, so a bundle stays open while someone
/// holds its content.
/// </summary>
/// <remarks>
/// The stacked music changes let the player move through songs faster than bundles open: one load
/// runs at a time, the newest request made meanwhile is remembered and served next, and the music
/// it supersedes is given back. A change that fails leaves its target idle again, so the next
/// request loads instead of only being remembered forever.
/// </remarks>
public static class ABAssetLoder
{
    /// <summary>{0} loading, {1} stacking, {2} the id in use, {3} the remembered id, {4} the id asked for.</summary>
    public const string MUSIC_STACK_LOG = "load {0}, stack {1}, usingId {2}, stackId {3}, nowId {4}";
    public const string REMEMBERED_LOG = "曲がロード中なのでidだけメモしてリターン";
    public const string RELEASE_PLAYING_LOG = "今かかってた曲をリリースする";
    public const string SAME_ID_LOG = "ID同じ";
    public const string RELEASE_SUPERSEDED_LOG = "リクエストが上書きされた曲をリリースする";

    public static async Task<AudioClip> GetMusic(int id, CancellationToken ct)
    {
        CheckId(id);
        return await ABStockManager.LoadMonoABAndAsset<MusicAsset, AudioClip>(id, ct);
    }

    public static Task ReleaseMusic(int id, CancellationToken ct) =>
        id < 0 ? Task.CompletedTask : ABStockManager.ReleaseMonoAB<MusicAsset>(id, ct);

    public static async Task<Texture> GetImage(int id, CancellationToken ct)
    {
        CheckId(id);
        return await ABStockManager.LoadMonoABAndAsset<ImageAsset, Texture>(id, ct);
    }

    public static Task ReleaseImage(int id, CancellationToken ct) =>
        id < 0 ? Task.CompletedTask : ABStockManager.ReleaseMonoAB<ImageAsset>(id, ct);

    public static Task<AudioClip> LoadItemMusic(SelectItemData itemData, CancellationToken ct) => GetMusic(itemData.itemId, ct);

    public static Task ReleaseItemMusic(SelectItemData itemData, CancellationToken ct) => ReleaseMusic(itemData.itemId, ct);

    public static Task<Texture> LoadItemSprite(SelectItemData itemData, CancellationToken ct) => GetImage(itemData.itemId, ct);

    public static Task ReleaseItemSprite(SelectItemData itemData, CancellationToken ct) => ReleaseImage(itemData.itemId, ct);

    public static async Task<T2> GetMusicInfoAsset<T1, T2>(int id, CancellationToken ct) where T1 : class, IReturnMonoAsset<T2>
    {
        CheckId(id);
        return await ABStockManager.LoadMonoABAndAsset<T1, T2>(id, ct);
    }

    /// <summary>
    /// Changes the preview music of the audio manager to song <paramref name="id"/> and hands the
    /// clip to <paramref name="action"/>, which ends the change by clearing <c>isMusicLoading</c>.
    /// A request while a change runs is only remembered; the running change serves the newest one.
    /// </summary>
    public static async Task GetMusicStack(IMusicStack aM, int id, Action<AudioClip> action, CancellationToken ct)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, MUSIC_STACK_LOG, aM.IsMusicLoading, aM.IsMusicStacking, aM.MusicUsingId, aM.MusicStackId, id));
        if (aM.IsMusicLoading)
        {
            Debug.Log(REMEMBERED_LOG);
            aM.IsMusicStacking = true;
            aM.MusicStackId = id;
            return;
        }

        aM.IsMusicLoading = true;
        try
        {
            var clip = await GetMusic(id, ct);

            // The clip just loaded replaces the one in use, the same song's too: that one's reference goes back with it.
            if (aM.MusicUsingId >= 0)
            {
                if (aM.MusicUsingId != id)
                {
                    Debug.Log(RELEASE_PLAYING_LOG);
                }

                await ReleaseMusic(aM.MusicUsingId, ct);
            }

            aM.MusicUsingId = id;

            // Each round serves the newest request; one made while a round loads gets a round of its own.
            while (aM.IsMusicStacking)
            {
                var loaded = aM.MusicUsingId;
                var remembered = aM.MusicStackId;
                if (loaded == remembered)
                {
                    Debug.Log(SAME_ID_LOG);
                }

                clip = await GetMusic(remembered, ct);
                aM.MusicUsingId = remembered;
                Debug.Log(RELEASE_SUPERSEDED_LOG);
                await ReleaseMusic(loaded, ct);
                if (aM.MusicStackId == remembered)
                {
                    aM.IsMusicStacking = false;
                }
            }

            action(clip);
        }
        catch
        {
            // Left set, the flags would turn every later request into a memo that nothing serves.
            aM.IsMusicLoading = false;
            aM.IsMusicStacking = false;
            throw;
        }
    }

    /// <summary>Changes the music of <paramref name="aslm"/>'s audio source to song <paramref name="id"/> and plays it from <paramref name="startTime"/> seconds.</summary>
    public static async Task ChangeMusicStack(AudioSourceLoadManager aslm, int id, float startTime, CancellationToken ct)
    {
        if (aslm.isMusicLoading)
        {
            aslm.isMusicStacking = true;
            aslm.musicStackId = id;
            return;
        }

        aslm.isMusicLoading = true;
        try
        {
            var clip = await GetMusic(id, ct);
            if (aslm.musicUsingId >= 0)
            {
                await ReleaseMusic(aslm.musicUsingId, ct);
            }

            aslm.musicUsingId = id;
            if (aslm.isMusicStacking)
            {
                var remembered = aslm.musicStackId;
                clip = await GetMusic(remembered, ct);
                aslm.musicUsingId = remembered;
                await ReleaseMusic(id, ct);
                aslm.isMusicStacking = false;
            }

            aslm.audioSource.Clip = clip;
            aslm.audioSource.Position = startTime;
            aslm.audioSource.Play();
        }
        finally
        {
            // On success this ends the change; on a failure it keeps the next request from being only remembered.
            aslm.isMusicLoading = false;
            aslm.isMusicStacking = false;
        }
    }

    /// <summary>Shows song <paramref name="newId"/>'s jacket on <paramref name="ilm"/>'s image and gives back the one it showed.</summary>
    public static async Task ChangeImage(ImageLoadManager ilm, int newId, CancellationToken ct)
    {
        var picture = await ABStockManager.LoadMonoABAndAsset<ImageAsset, Texture>(newId, ct);
        ilm.image.Texture = picture;
        await ReleaseImage(ilm.usingId, ct);
        ilm.usingId = newId;
    }

    private static void CheckId(int id)
    {
        if (id < 0)
        {
            throw new IndexOutOfRangeException($"No song has the id {id}.");
        }
    }
}
