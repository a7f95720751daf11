/*
 * Runs the select scene and the game scene on a copy of the bundle folder in which one jacket is
 * junk. The constructor fills a temporary folder with links, swaps the one jacket and points the
 * static GamePath.bundleDirPath there, before a test builds its rig. Each test then checks that
 * the scene carries on and logs exactly one matching error. The rigs are disposed at the end of
 * the test method, before Dispose restores the path and deletes the folder.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// The shipped content with the jacket bundle of the first song of 2019 damaged: the scenes that
/// show jackets go on without it.
/// </summary>
public sealed class DamagedJacketTests : IDisposable
{
    private const int SONG = 1001;
    private const int YEAR_2019 = 0;

    private readonly string previousPackaged = GamePath.bundleDirPath;
    private readonly string packaged = Path.Combine(Path.GetTempPath(), "orvalis-jacket-" + Guid.NewGuid().ToString("N"));

    public DamagedJacketTests()
    {
        // The shipped bundles through links, but for the one jacket, which is junk.
        Directory.CreateDirectory(packaged);
        foreach (var file in Directory.GetFiles(previousPackaged))
        {
            File.CreateSymbolicLink(Path.Combine(packaged, Path.GetFileName(file)), file);
        }

        var jacket = Path.Combine(packaged, GamePath.windowsNamePart + GamePath.GetAssetName<ImageAsset>(SONG));
        // The link has to go first, as writing through it would overwrite the shipped bundle it
        // points to.
        File.Delete(jacket);
        File.WriteAllBytes(jacket, "not a bundle at all"u8.ToArray());
        GamePath.bundleDirPath = packaged;
    }

    public void Dispose()
    {
        GamePath.bundleDirPath = previousPackaged;
        // Removes the links and the junk file; the bundles behind the links stay.
        Directory.Delete(packaged, recursive: true);
    }

    [Fact]
    public void TheYearsSongsAreShownWithoutTheJacketThatDoesNotLoad()
    {
        using var rig = new SelectSceneRig();

        rig.ToSongs(YEAR_2019);

        Assert.Equal([SONG, 1002], rig.Select.itemViewer.selectItems.Select(s => s.itemId));
        Assert.Same(ImageABStocker.Instance.loadingSprite, ImageABStocker.Instance.GetJacketImage(SONG));
        // The reason is formatted as empty and only the start of the message compared, so any
        // cause of failure matches.
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.StartsWith(string.Format(SelectManagement.JACKETS_FAILED_LOG, 2019, ""), StringComparison.Ordinal));
    }

    [Fact]
    public void APlayIsRecordedAndItsResultShownWithoutTheJacketThatDoesNotLoad()
    {
        using var rig = GameSceneRig.Song(SONG, Difficulty.EASY, autoPlay: true);
        rig.UntilMusic();

        // Jumps to the start of the last measure, so the play reaches its end without running the
        // whole song.
        rig.JumpMusicTo(rig.Driver.fumenData!.MeasureStartTimes[^1]);
        rig.UntilResult();

        Assert.Null(rig.Driver.gradeManager.LoadedJacket);
        Assert.Equal(1, MapDataBase.Instance.mapDict[SONG].gradeData!.playCounts[(int)Difficulty.EASY]);
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.StartsWith(string.Format(GradeManager.JACKET_FAILED_LOG, SONG, ""), StringComparison.Ordinal));
        // The failed load must not leave a reference count behind for the jacket's bundle.
        Assert.False(ABStockManager.bundleReferCount.ContainsKey(GamePath.GetAssetName<ImageAsset>(SONG)!));
    }
}
