using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Keeps the jackets of one year loaded for the whole run, so the song carousel shows them without
/// waiting; a song whose jacket is not (yet) loaded shows <see cref="loadingSprite"/>. Each picture
/// held holds one reference on its song's image bundle.
/// </summary>
/// <remarks>
/// A year change made while another runs supersedes it: the running one stops after the picture
/// it is loading and ends as cancelled, and the new one starts from what it left. The map then
/// holds exactly the pictures of the last year chosen, each with one reference.
/// </remarks>
public sealed class ImageABStocker : Singleton<ImageABStocker>
{
    /// <summary>{0} the year index asked for.</summary>
    public const string AGE_OUT_OF_RANGE_LOG = "ageIdが範囲外{0}";

    /// <summary>Shown for a song whose jacket is not loaded.</summary>
    public Texture? loadingSprite;

    /// <summary>The loaded jackets by song id.</summary>
    public readonly Dictionary<int, Texture> IdImageDict = new();

    private CancellationTokenSource? runningChange;
    private Task runningChangeTask = Task.CompletedTask;

    /// <summary>Song <paramref name="id"/>'s jacket if it is loaded, else <see cref="loadingSprite"/>; never loads.</summary>
    public Texture? GetJacketImage(int id) => IdImageDict.TryGetValue(id, out var picture) ? picture : loadingSprite;

    /// <summary>Gives back the jackets held and loads those of year index <paramref name="ageId"/>, one after another in the year's order.</summary>
    public Task GetJacketImagesOfAge(int ageId, CancellationToken ct)
    {
        var table = MapDataBase.Instance.mapDBA.mapIdPerAgeIDs;
        if (table is null || ageId < 0 || ageId >= table.GetLength(0))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, AGE_OUT_OF_RANGE_LOG, ageId));
            return Task.CompletedTask;
        }

        runningChange?.Cancel();
        var superseded = new CancellationTokenSource();
        runningChange = superseded;
        var change = ChangeYear(table, ageId, runningChangeTask, superseded, ct);
        runningChangeTask = change;
        return change;
    }

    /// <summary>Gives back every jacket held and empties the map.</summary>
    internal async Task ReleaseDictAssets(CancellationToken ct)
    {
        var releases = new List<Task>(IdImageDict.Count);
        foreach (var id in IdImageDict.Keys)
        {
            releases.Add(ABAssetLoder.ReleaseImage(id, ct));
        }

        try
        {
            await Task.WhenAll(releases);
        }
        finally
        {
            IdImageDict.Clear();
        }

        ct.ThrowIfCancellationRequested();
        await Resources.UnloadUnusedAssets();
    }

    private async Task ChangeYear(int[,] table, int ageId, Task previous, CancellationTokenSource superseded, CancellationToken ct)
    {
        try
        {
            // The change this one supersedes stops after its current picture; the map is this one's after that.
            await previous.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);
            superseded.Token.ThrowIfCancellationRequested();
            await ReleaseDictAssets(ct);
            var columns = table.GetLength(1);
            for (var i = 0; i < columns; i++)
            {
                var id = table[ageId, i];
                if (id < 0)
                {
                    break;
                }

                if (IdImageDict.ContainsKey(id))
                {
                    continue;
                }

                superseded.Token.ThrowIfCancellationRequested();
                ct.ThrowIfCancellationRequested();

                // Not cancelled from inside: a load stopped after its bundle reference was taken
                // would keep that reference with no picture in the map to give it back through.
                IdImageDict.Add(id, await ABAssetLoder.GetImage(id, CancellationToken.None));
            }
        }
        finally
        {
            if (ReferenceEquals(runningChange, superseded))
            {
                runningChange = null;
            }

            superseded.Dispose();
        }
    }
}
